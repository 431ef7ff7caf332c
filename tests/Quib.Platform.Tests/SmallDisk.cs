using System.Diagnostics;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// A real, tiny file system of its own (a tmpfs mounted under the temp folder) that a test can fill to the
/// last byte and free again. Unmounted and removed on dispose, also when the test failed.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const string SizeOption = "size=256k";

    private readonly bool _ownMountPoint;
    private bool _mounted;

    /// <summary>Mounts a small disk on a new folder of its own, or on the existing folder <paramref name="at"/>.</summary>
    public SmallDisk(string? at = null)
    {
        _ownMountPoint = at == null;
        MountPoint = at ?? Path.Combine(Path.GetTempPath(), "quib-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(MountPoint);
        string? error = Run("mount", "-t", "tmpfs", "-o", SizeOption + ",mode=0700", "tmpfs", MountPoint);
        if (error != null)
        {
            if (_ownMountPoint) Directory.Delete(MountPoint);
            throw new InvalidOperationException("could not mount the small disk: " + error);
        }
        _mounted = true;
        Data = Path.Combine(MountPoint, "data");
        Directory.CreateDirectory(Data);
    }

    public string MountPoint { get; }

    /// <summary>The data folder on the small disk.</summary>
    public string Data { get; }

    private string Filler => Path.Combine(MountPoint, "filler");

    /// <summary>Takes every free byte of the disk with one file.</summary>
    public void Fill()
    {
        var chunk = new byte[4096];
        // Shared, so that freeing can open the file again while a copy of this descriptor lives on (see Free).
        using var stream = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        try
        {
            while (true) stream.Write(chunk);
        }
        catch (IOException)
        {
            // Full; a last partial page may still take a few bytes.
            try
            {
                while (true) stream.Write(chunk, 0, 1);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Gives every byte the filler took back to the disk, at once. Deleting the filler alone is not enough: a
    /// child process that another test starts while the filler is open gets a copy of its descriptor until it
    /// runs its program, and a deleted file keeps its pages for as long as any descriptor holds it, so the disk
    /// could still be full right after a delete. Emptying the file frees its pages whoever holds it.
    /// </summary>
    public void Free()
    {
        if (!File.Exists(Filler)) return;
        using (var stream = new FileStream(Filler, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            stream.SetLength(0);
        }
        File.Delete(Filler);
    }

    /// <summary>
    /// Opens the filler as a child process started at the wrong moment holds it (a test shows that freeing
    /// does not wait for it); throws when the disk is not filled.
    /// </summary>
    public FileStream HoldFiller() => new(Filler, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    public void Dispose()
    {
        if (_mounted)
        {
            // A lazy unmount still succeeds when something inside is open; the mount goes once it closes.
            if (Run("umount", MountPoint) != null) Run("umount", "-l", MountPoint);
            _mounted = false;
        }
        if (!_ownMountPoint) return;
        try
        {
            Directory.Delete(MountPoint);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Why small disks cannot be made here, or null when they can (root on Linux with mount allowed).</summary>
    public static readonly string? Unavailable = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs needs Linux";
        try
        {
            using var disk = new SmallDisk();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return "this machine does not let the tests mount a tmpfs (needs root and mount rights): " + ex.Message;
        }
    }

    /// <summary>Runs a command; its error output when it failed, else null.</summary>
    private static string? Run(string command, params string[] arguments)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {command}");
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"{command} exited with {process.ExitCode}: {error.Trim()}";
    }
}

/// <summary>A test on a <see cref="SmallDisk"/>, skipped with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason) Skip = reason;
    }
}
