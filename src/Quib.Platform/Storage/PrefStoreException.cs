namespace Quib.Platform;

/// <summary>
/// The preference store could not be opened: the data folder cannot be created or written, or
/// another running copy of the game holds it. The message is written for the player.
/// </summary>
public sealed class PrefStoreException : Exception
{
    public PrefStoreException()
    {
    }

    public PrefStoreException(string message) : base(message)
    {
    }

    public PrefStoreException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
