using System.Runtime.InteropServices;

namespace Zentra.Engine.Rendering;

/// <summary>
/// Where a line may break, from the system's ICU line break iterator: it knows the words of languages written without
/// spaces (Thai from its dictionary), so a line never ends in the middle of a word. ICU is the library the .NET
/// runtime itself loads for its culture data on Linux; its C functions carry the version in their names
/// ("ubrk_open_72"), so the first version found is used. Without ICU, <see cref="Find"/> answers none and the
/// caller keeps its own rule. Thread-safe: each call has its own iterator.
/// </summary>
internal static unsafe class IcuLineBreaks
{
    private const int LineBreaks = 2; // UBRK_LINE
    private const int Done = -1; // UBRK_DONE

    private static readonly Functions? s_functions = Load();

    /// <summary>Whether ICU was found.</summary>
    public static bool IsAvailable => s_functions is not null;

    /// <summary>
    /// For each index of <paramref name="text"/> (and its end), whether a line may start there; none when ICU is
    /// missing or failed on this text.
    /// </summary>
    public static bool[]? Find(string text, string locale = "th")
    {
        if (s_functions is not { } f || text.Length == 0) return null;
        var status = 0;
        var localeBytes = System.Text.Encoding.ASCII.GetBytes(locale + "\0");
        nint iterator;
        fixed (char* chars = text)
        fixed (byte* name = localeBytes)
        {
            iterator = f.Open(LineBreaks, name, chars, text.Length, &status);
            // A failure status is above zero; warnings (below zero) leave a usable iterator.
            if (iterator == 0 || status > 0)
            {
                if (iterator != 0) f.Close(iterator);
                return null;
            }
            try
            {
                var breaks = new bool[text.Length + 1];
                for (var at = f.First(iterator); at != Done; at = f.Next(iterator))
                    if (at >= 0 && at <= text.Length) breaks[at] = true;
                return breaks;
            }
            finally
            {
                f.Close(iterator);
            }
        }
    }

    private sealed class Functions
    {
        public required delegate* unmanaged<int, byte*, char*, int, int*, nint> Open;
        public required delegate* unmanaged<nint, int> First;
        public required delegate* unmanaged<nint, int> Next;
        public required delegate* unmanaged<nint, void> Close;
    }

    private static Functions? Load()
    {
        try
        {
            foreach (var (file, suffix) in Candidates())
            {
                if (!NativeLibrary.TryLoad(file, out var library)) continue;
                if (NativeLibrary.TryGetExport(library, "ubrk_open" + suffix, out var open)
                    && NativeLibrary.TryGetExport(library, "ubrk_first" + suffix, out var first)
                    && NativeLibrary.TryGetExport(library, "ubrk_next" + suffix, out var next)
                    && NativeLibrary.TryGetExport(library, "ubrk_close" + suffix, out var close))
                {
                    return new Functions
                    {
                        Open = (delegate* unmanaged<int, byte*, char*, int, int*, nint>)open,
                        First = (delegate* unmanaged<nint, int>)first,
                        Next = (delegate* unmanaged<nint, int>)next,
                        Close = (delegate* unmanaged<nint, void>)close,
                    };
                }
                NativeLibrary.Free(library);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // No usable ICU: the caller's own rule stands.
        }
        return null;
    }

    // Newest first; Windows ships one unversioned library with unversioned names.
    private static IEnumerable<(string File, string Suffix)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", "");
            yield break;
        }
        var extension = OperatingSystem.IsMacOS() ? ".dylib" : ".so";
        for (var version = 90; version >= 50; version--)
            yield return (OperatingSystem.IsMacOS() ? $"libicuuc.{version}{extension}" : $"libicuuc{extension}.{version}", "_" + version);
    }
}
