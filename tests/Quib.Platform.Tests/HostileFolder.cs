using System.Runtime.InteropServices;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// A data folder with a sibling "outside" folder, for planting links, pipes, devices and folders where the
/// game's files go and checking that nothing outside the data folder is touched.
/// </summary>
public sealed class HostileFolder : IDisposable
{
    public const string TargetText = "the player's own file, not the game's";

    public HostileFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quib-hostile-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        Target = Path.Combine(Outside, "target.txt");
        File.WriteAllText(Target, TargetText);
    }

    public string Root { get; }
    public string Data { get; }
    public string Outside { get; }

    /// <summary>A file outside the data folder that links point at.</summary>
    public string Target { get; }

    /// <summary>A name outside the data folder that dangling links point at; it must never come to exist.</summary>
    public string Nowhere => Path.Combine(Outside, "nowhere.txt");

    public string InData(string name) => Path.Combine(Data, name);

    /// <summary>Fails the test when anything outside the data folder changed.</summary>
    public void AssertOutsideUntouched(string because)
    {
        Assert.True(File.ReadAllText(Target) == TargetText, $"{because}: the link's target was written");
        Assert.True(!File.Exists(Nowhere), $"{because}: a file was created outside the data folder");
        Assert.Equal(["target.txt"], Directory.GetFileSystemEntries(Outside).Select(p => Path.GetFileName(p)!).ToArray());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Makes the special files the tests plant: named pipes and device nodes.</summary>
internal static class SpecialFiles
{
    /// <summary>Whether this machine lets the tests make a device node (root on Linux, outside most containers' limits).</summary>
    public static readonly bool CanMakeDevices = ProbeDevices();

    public static void MakeFifo(string path)
    {
        if (Mkfifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A character device like /dev/zero, which reads as endless zeros and reports length 0.</summary>
    public static void MakeZeroDevice(string path)
    {
        const uint CharacterDevice = 0x2000;
        const ulong ZeroDevice = (1 << 8) | 5; // major 1, minor 5
        if (Mknod(path, CharacterDevice | 0b110_000_000, ZeroDevice) != 0)
        {
            throw new IOException($"mknod {path} failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    private static bool ProbeDevices()
    {
        if (!OperatingSystem.IsLinux()) return false;
        string path = Path.Combine(Path.GetTempPath(), "quib-device-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            MakeZeroDevice(path);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            return stream.ReadByte() == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int Mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);
}

/// <summary>A test that plants pipes or links, which only Linux gives the tests freely.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "planting pipes and links needs Linux";
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "planting pipes and links needs Linux";
    }
}
