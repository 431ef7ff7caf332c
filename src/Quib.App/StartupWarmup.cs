using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quib.Game.Play;

namespace Quib.App;

/// <summary>
/// One-time work of the runtime that the first frame would otherwise wait for, done on a worker
/// while the main thread reads the settings and opens the window.
/// </summary>
/// <remarks>
/// Started once, first thing in <see cref="Program.Main"/>, and never waited for: whatever it has
/// not finished when the game gets there is simply done again by the game, at its usual cost.
/// It touches no game state, only the runtime's own lazily loaded parts: the system's crypto
/// library (about 10 ms to load), the culture data behind the saved dates (the collation library
/// loads on the first culture-aware comparison, about 10 ms), the JSON writer the reminders
/// file is written with in the first frame, and the marshalling stubs of the native functions
/// MonoGame calls (some 40 ms of the main thread's start, see <see cref="NativeCallStubs"/>).
/// </remarks>
internal static class StartupWarmup
{
    /// <summary>Queues each warm-up as its own work item, so they run side by side.</summary>
    public static void Begin()
    {
        // The data folder's write probe and the store's keys draw on the system's crypto library.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => System.Security.Cryptography.RandomNumberGenerator.GetBytes(8), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Cultures(), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => JsonWriter(), null);
        // SDL's first: the window's constructor calls on them before GL's are reached.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeCallStubs(SdlFunctions), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeCallStubs(GlFunctions), null);
    }

    // MonoGame's classes holding a delegate type for each SDL and OpenGL function it calls.
    internal const string SdlFunctions = "Sdl", GlFunctions = "MonoGame.OpenGL.GL";

    /// <summary>
    /// Makes the runtime's marshalling stub of every native function type declared in MonoGame's
    /// class <paramref name="typeName"/> (and the classes inside it), and returns how many.
    /// </summary>
    /// <remarks>
    /// MonoGame reaches SDL and OpenGL through a delegate type per function, and the runtime builds a
    /// type's stub when the first delegate of it is made, some 0.2 ms each: about a hundred for SDL
    /// in the window's constructor and a hundred for GL while the graphics device is made, all on
    /// the main thread. A delegate of each type made here first, aimed at a C library function it is
    /// never called on and dropped at once, leaves MonoGame the stubs ready. Nothing is called and
    /// no MonoGame code runs. Only under a JIT (a native build has every stub compiled in) and on
    /// Linux, where the C library is known by its name; a name MonoGame no longer uses warms nothing.
    /// </remarks>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only under a JIT, where nothing is trimmed; a type not found warms nothing.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Runs only under a JIT, where nothing is trimmed.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Returns before any of it without a JIT.")]
    internal static int NativeCallStubs(string typeName)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || !OperatingSystem.IsLinux()) return 0;
        var owner = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType(typeName);
        if (owner == null || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "getpid", out var target)) return 0;
        int made = 0;
        var classes = new Stack<Type>();
        classes.Push(owner);
        while (classes.Count > 0)
        {
            foreach (var type in classes.Pop().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                classes.Push(type);
                if (!type.IsSubclassOf(typeof(MulticastDelegate)) || type.ContainsGenericParameters || type.GetCustomAttribute<UnmanagedFunctionPointerAttribute>() == null) continue;
                try
                {
                    _ = Marshal.GetDelegateForFunctionPointer(target, type);
                    made++;
                }
                catch (Exception e) when (e is ArgumentException or MarshalDirectiveException or TypeLoadException)
                {
                    // A signature the runtime cannot marshal fails the same way when MonoGame makes it.
                }
            }
        }
        return made;
    }

    private static void Cultures()
    {
        // The saved clock is read with this pattern in the game's first update.
        _ = DateTime.TryParseExact("2000-01-01 00:00:00", Quib.Game.Play.SavedText.DATE_TIME_PATTERN, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "B", CompareOptions.IgnoreCase);
    }

    private static void JsonWriter()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true });
        new System.Text.Json.Nodes.JsonObject { ["warm"] = 1 }.WriteTo(writer);
    }
}
