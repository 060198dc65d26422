using System.Runtime.InteropServices;

namespace KartRacer.Audio;

/// <summary>
/// While the sound device opens, the Linux sound library's own error lines (dozens of them on a machine
/// without a sound card) are counted instead of printed; the caller says in one line what it means.
/// </summary>
sealed unsafe class SoundLibraryMessages : IDisposable
{
    const string LibAsound = "libasound.so.2";

    [DllImport(LibAsound)] static extern int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    [ThreadStatic] static int hidden;
    readonly bool installed;

    /// <summary>Messages held back since this was made.</summary>
    public int count => hidden;

    SoundLibraryMessages(bool installed) => this.installed = installed;

    public static SoundLibraryMessages Hide()
    {
        hidden = 0;
        if (!OperatingSystem.IsLinux()) return new SoundLibraryMessages(false);
        try
        {
            snd_lib_error_set_handler(&Count);
            return new SoundLibraryMessages(true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new SoundLibraryMessages(false); }
    }

    // The library's handler takes a format and its arguments; the count needs neither.
    [UnmanagedCallersOnly]
    static void Count(byte* file, int line, byte* function, int err, byte* format) => hidden++;

    public void Dispose()
    {
        if (installed) snd_lib_error_set_handler(null);
    }
}
