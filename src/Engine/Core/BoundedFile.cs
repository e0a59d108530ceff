using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads a data file the user may have pointed anywhere: only a regular file, and only up to a size limit,
/// so a device, a named pipe or a huge file gives an <see cref="IOException"/> instead of a hang or an
/// exhausted memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Enough for any configuration or level file the game ships or a tester writes.</summary>
    public const long DefaultLimit = 16 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The file's text (UTF-8, a leading byte-order mark dropped).</summary>
    public static string ReadAllText(string path, long limit = DefaultLimit) => Utf8.GetString(ReadAllBytes(path, limit)).TrimStart('\uFEFF');

    public static byte[] ReadAllBytes(string path, long limit = DefaultLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");
        using var stream = new FileStream(Open(path), FileAccess.Read, bufferSize: 0);
        // A pipe cannot seek; a device reports no length but never ends.
        if (!stream.CanSeek) throw new IOException($"'{path}' is not a regular file");
        long length = stream.Length;
        if (length > limit) throw new IOException($"'{path}' is larger than {limit / 1024} KiB");
        var buffer = new byte[length + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > length) throw new IOException($"'{path}' is not a regular file");
        return buffer.AsSpan(0, total).ToArray();
    }

    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Without O_NONBLOCK, opening a named pipe waits for a writer for ever.
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
                _ => new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

#pragma warning disable SYSLIB1054 // DllImport keeps the engine free of unsafe code
#pragma warning disable CA2101 // the path is marshalled as UTF-8 by its own MarshalAs, which the rule does not see
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101
#pragma warning restore SYSLIB1054
}
