using System.Globalization;

namespace Capsid.Engine;

/// <summary>What a save file that could not be read whole leaves behind: a copy under
/// <c>NAME.corrupt-TIME</c>, so nothing a hand edit or a fault put there is lost.</summary>
public static class SavedCopies
{
    public static string AsideName(string path) =>
        path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>Writes a copy of <paramref name="file"/> beside <paramref name="path"/>, before the cleaned file
    /// replaces it; <paramref name="where"/> says where the original is, for the warning. False when no copy could
    /// be made: the original must then stay as it is.</summary>
    public static bool KeepCopy(string path, ReadOnlySpan<byte> file, out string where)
    {
        var aside = AsideName(path);
        try
        {
            DiskWrites.WriteAtomically(aside, file);
            where = "The original file is kept aside as " + aside + ".";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "The file is left as it was (a copy couldn't be made: " + DiskWrites.Reason(e) + ").";
            return false;
        }
    }

    /// <summary>Moves a file that can't be read at all out of the way; where it went, or why it stayed.</summary>
    public static string SetAside(string path)
    {
        var aside = AsideName(path);
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(it could not be moved: " + DiskWrites.Reason(e) + ")"; }
        return aside;
    }
}
