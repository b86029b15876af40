/*
 * Swaps file descriptor 2 for one open on /dev/null, and returns an object whose disposal puts the
 * saved descriptor back. Where the platform or a native call does not allow the swap, the caller
 * gets a do-nothing object instead.
 */
using System.Runtime.InteropServices;

namespace Tarung.Desktop;

/// <summary>Points the process's native error stream at the null device for a while (Unix only).</summary>
internal static class NativeStderr
{
    private const int StderrFd = 2;

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
    [DllImport("libc")] private static extern int fflush(IntPtr stream);

    private sealed class Restore(int saved) : IDisposable
    {
        /// <summary>
        /// Set to -1 once restored, so a second Dispose cannot close a descriptor number that has
        /// since been reused.
        /// </summary>
        private int _saved = saved;

        public void Dispose()
        {
            if (_saved < 0) return;
            // Text still buffered by C stdio goes to the null device now rather than to the
            // restored stream.
            fflush(IntPtr.Zero);
            dup2(_saved, StderrFd);
            close(_saved);
            _saved = -1;
        }
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>Until disposed, what native code writes to stderr is dropped; managed output is not touched.</summary>
    public static IDisposable Silence()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return new Nothing();
        try
        {
            // Using Console.Error first makes .NET take its own duplicate of descriptor 2, which
            // the swap below leaves alone.
            Console.Error.Flush();
            int saved = dup(StderrFd);
            if (saved < 0) return new Nothing();
            int devNull = open("/dev/null", 1); // write only
            if (devNull < 0)
            {
                close(saved);
                return new Nothing();
            }
            fflush(IntPtr.Zero);
            dup2(devNull, StderrFd);
            // Descriptor 2 now holds the null device open by itself.
            close(devNull);
            return new Restore(saved);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Nothing();
        }
    }
}
