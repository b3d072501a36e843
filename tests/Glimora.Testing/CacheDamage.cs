/*
 * Applies a named kind of damage to a stored entry on disk, so that a test can spoil it and then
 * watch it being read. Apply finds the record beside the bundle by swapping the extension, then
 * changes one of the two files in place. The entry must already exist for the kinds that read the
 * bundle first.
 */
using System.Diagnostics;

namespace Glimora.Testing;

/// <summary>Ways a stored bundle cache entry (a ".bundle" file and its ".entry" record) goes bad on disk.</summary>
public static class CacheDamage
{
    public const string FlippedByte = "one byte flipped", OtherBundle = "another bundle under this key", CutShort = "cut short",
        Pipe = "a named pipe", LinkToZero = "a link to /dev/zero", RecordRemoved = "its record removed",
        RecordScribbled = "its record scribbled over", Folder = "a folder in its place";

    /// <summary>Damages the entry at <paramref name="bundleFile"/>; <paramref name="otherBundle"/> gives the bytes of another, valid bundle.</summary>
    public static void Apply(string what, string bundleFile, Func<byte[]> otherBundle = null)
    {
        var record = Path.ChangeExtension(bundleFile, ".entry");
        switch (what)
        {
            case FlippedByte:
                // XOR with a non-zero mask changes the middle byte whatever it held, and the
                // length stays the same.
                var bytes = File.ReadAllBytes(bundleFile);
                bytes[bytes.Length / 2] ^= 0x21;
                File.WriteAllBytes(bundleFile, bytes);
                break;
            case OtherBundle: File.WriteAllBytes(bundleFile, (otherBundle ?? throw new ArgumentNullException(nameof(otherBundle)))()); break;
            // Needs a bundle of more than 100 bytes: the range throws on a shorter one.
            case CutShort: File.WriteAllBytes(bundleFile, File.ReadAllBytes(bundleFile)[..100]); break;
            case Pipe:
                // mkfifo refuses a name that is taken, so the bundle goes first.
                File.Delete(bundleFile);
                using (var p = Process.Start("mkfifo", bundleFile)!) p.WaitForExit();
                break;
            case LinkToZero:
                File.Delete(bundleFile);
                File.CreateSymbolicLink(bundleFile, "/dev/zero");
                break;
            case RecordRemoved: File.Delete(record); break;
            case RecordScribbled: File.WriteAllText(record, "{\"key\": 3"); break;
            case Folder:
                File.Delete(bundleFile);
                Directory.CreateDirectory(bundleFile);
                break;
            default: throw new ArgumentException("no such damage: " + what);
        }
    }
}
