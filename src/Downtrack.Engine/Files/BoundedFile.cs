using System.Runtime.InteropServices;

namespace Downtrack.Engine;

/// <summary>A file the game refused to read: not a regular file, or larger than the reader allows.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message, bool tooLarge) : base(message) => TooLarge = tooLarge;
    public FileRefusedException() { }
    public FileRefusedException(string message) : base(message) { }
    public FileRefusedException(string message, Exception inner) : base(message, inner) { }

    /// <summary>True when the file is a regular file that is only too large; false for a device, pipe or folder.</summary>
    public bool TooLarge { get; }
}

/// <summary>
/// Reads files the player or a script names, safely: only regular files (a device such as /dev/zero would never
/// end, and opening a pipe waits for a writer that may never come) and never more than a cap.
/// </summary>
public static partial class BoundedFile
{
    public const int Mebibyte = 1024 * 1024;

    /// <summary>Reads the whole file; throws <see cref="FileRefusedException"/> for a special or oversized file.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        RefuseSpecial(path);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (fs.CanSeek && fs.Length > maxBytes) throw TooLarge(maxBytes);
        // The size can lie (files in /proc say 0) or grow while we read: count what actually arrives.
        var buffer = new byte[fs.CanSeek && fs.Length > 0 ? fs.Length : 4096];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw TooLarge(maxBytes);
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        return new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(SkipBom(bytes));
    }

    /// <summary>The bytes after a UTF-8 byte order mark, which some editors put in front of a text file.</summary>
    public static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>What a cap reads as in a message: "4 MB".</summary>
    public static string Describe(int maxBytes) => maxBytes % Mebibyte == 0 ? $"{maxBytes / Mebibyte} MB" : $"{maxBytes} bytes";

    private static FileRefusedException TooLarge(int maxBytes) => new($"it is larger than {Describe(maxBytes)}", tooLarge: true);

    /// <summary>Throws for a folder, device, pipe or socket (links are followed). Where the kind cannot be asked, lets the read decide.</summary>
    private static void RefuseSpecial(string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        var kind = Kind(path);
        if (kind is null or FileKind.Regular) return;
        throw new FileRefusedException(kind switch
        {
            FileKind.Directory => "it is a folder, not a file",
            FileKind.Pipe => "it is a pipe, not a regular file",
            FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a regular file",
            _ => "it is not a regular file",
        }, tooLarge: false);
    }

    private enum FileKind { Regular, Directory, Pipe, CharacterDevice, BlockDevice, Socket, Other }

    private static FileKind? Kind(string path)
    {
        // statx: the one stat call whose record is laid out the same on every Linux architecture.
        var record = new byte[256];
        try
        {
            if (Statx(AtCurrentDirectory, path, 0, StatxType, record) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        int mode = BitConverter.ToUInt16(record, 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] record);
}
