/*
 * Computes bidi embedding levels by calling the system's ICU through unmanaged function pointers.
 * The static constructor fills the pointers once, before Resolve can run, from the library and
 * export suffix that LoadIcu finds. Resolve then opens its own ICU object for each call, hands it
 * the text, copies the levels out and closes it, so calls share nothing but the pointers.
 */
using System.Runtime.InteropServices;

namespace Mafia.Desktop.Text;

/// <summary>
/// The Unicode bidi algorithm of the system's ICU (the library .NET itself loads on Linux).
/// RichTextKit keeps its own implementation internal, so it cannot be called directly.
/// </summary>
internal static unsafe class IcuBidi
{
    /// <summary>
    /// ICU's own marker: the first strong character sets the paragraph level, and text without one
    /// gets level 1.
    /// </summary>
    public const byte DefaultRightToLeft = 0xFF;

    private static readonly delegate* unmanaged<IntPtr> Open;
    private static readonly delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> SetPara;
    private static readonly delegate* unmanaged<IntPtr, int*, byte*> GetLevels;
    private static readonly delegate* unmanaged<IntPtr, byte> GetParaLevel;
    private static readonly delegate* unmanaged<IntPtr, void> Close;

    static IcuBidi()
    {
        var (library, suffix) = LoadIcu();
        Open = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(library, "ubidi_open" + suffix);
        SetPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)NativeLibrary.GetExport(library, "ubidi_setPara" + suffix);
        GetLevels = (delegate* unmanaged<IntPtr, int*, byte*>)NativeLibrary.GetExport(library, "ubidi_getLevels" + suffix);
        GetParaLevel = (delegate* unmanaged<IntPtr, byte>)NativeLibrary.GetExport(library, "ubidi_getParaLevel" + suffix);
        Close = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "ubidi_close" + suffix);
    }

    private static (IntPtr Library, string Suffix) LoadIcu()
    {
        // Tries the newest version first. ICU builds usually put the version in each export name,
        // as in ubidi_open_74; a build without it yields an empty suffix.
        for (var version = 99; version >= 50; version--)
        {
            if (!NativeLibrary.TryLoad($"libicuuc.so.{version}", out var library)) continue;
            if (NativeLibrary.TryGetExport(library, $"ubidi_open_{version}", out _)) return (library, $"_{version}");
            if (NativeLibrary.TryGetExport(library, "ubidi_open", out _)) return (library, "");
        }
        throw new DllNotFoundException("libicuuc (ICU) is needed for right-to-left text");
    }

    /// <summary>Levels per UTF-16 unit and the paragraph level; <paramref name="paragraphLevel"/> 0, 1 or <see cref="DefaultRightToLeft"/>.</summary>
    public static (sbyte[] Levels, int ParagraphLevel) Resolve(string text, byte paragraphLevel)
    {
        var levels = new sbyte[text.Length];
        var bidi = Open();
        try
        {
            int error = 0;
            fixed (char* chars = text)
            {
                // ICU keeps a pointer to the text instead of copying it, so the string stays
                // pinned until the levels are read.
                SetPara(bidi, chars, text.Length, paragraphLevel, null, &error);
                // ICU reports warnings as negative codes, so only positive ones are failures.
                if (error > 0) throw new InvalidOperationException($"ubidi_setPara failed ({error})");
                var resolved = text.Length == 0 ? null : GetLevels(bidi, &error);
                if (error > 0) throw new InvalidOperationException($"ubidi_getLevels failed ({error})");
                // The levels live in memory owned by the ICU object, so they are copied before
                // Close. With empty text the pointer is null, but the loop has no passes.
                for (var i = 0; i < levels.Length; i++) levels[i] = (sbyte)resolved[i];
                return (levels, GetParaLevel(bidi));
            }
        }
        finally
        {
            Close(bidi);
        }
    }
}
