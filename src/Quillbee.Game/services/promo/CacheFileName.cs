namespace Quillbee.Services.Promo;

/// <summary>
/// File names that come from the cross-promotion catalogue, checked before anything is written under them: a name
/// stays one plain file inside its cache folder, whatever escapes it carries.
/// </summary>
public static class CacheFileName
{
    public const int MAX_LENGTH = 120;

    private static readonly System.Buffers.SearchValues<char> FORBIDDEN = System.Buffers.SearchValues.Create("/\\:<>\"|?*");

    /// <summary>True when <paramref name="name"/> is a plain file name with a non-empty stem and an extension.</summary>
    public static bool IsSafe(string? name, out string why)
    {
        if (string.IsNullOrEmpty(name))
        {
            why = "an empty file name";
            return false;
        }
        if (name.Length > MAX_LENGTH)
        {
            why = $"a file name longer than {MAX_LENGTH} characters";
            return false;
        }
        // The name as given and every form its percent escapes decode to (an escape of an escape included).
        var form = name;
        for (var round = 0; round < 4; round++)
        {
            if (!IsPlain(form, out why)) return false;
            var decoded = Uri.UnescapeDataString(form);
            if (decoded == form) break;
            form = decoded;
        }
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            why = "a file name without an extension";
            return false;
        }
        if (dot == 0)
        {
            why = "a file name with an empty stem";
            return false;
        }
        if (name.EndsWith('.') || name.EndsWith(' '))
        {
            why = "a file name ending in a dot or a space";
            return false;
        }
        why = "";
        return true;
    }

    private static bool IsPlain(string form, out string why)
    {
        foreach (var c in form)
        {
            if (char.IsControl(c))
            {
                why = $"a control character (U+{(int)c:X4}) in the file name";
                return false;
            }
        }
        if (form.IndexOfAny(FORBIDDEN) >= 0)
        {
            why = "a path separator, drive or wildcard in the file name";
            return false;
        }
        if (form.Contains("..", StringComparison.Ordinal))
        {
            why = "\"..\" in the file name";
            return false;
        }
        if (Path.IsPathRooted(form))
        {
            why = "an absolute path as file name";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> in <paramref name="folder"/>, or null when it would not be a file
    /// directly inside that folder.
    /// </summary>
    public static string? PathIn(string folder, string name)
    {
        if (!IsSafe(name, out _)) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var parent = Path.GetDirectoryName(full);
        return parent != null && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal)
            ? full
            : null;
    }
}
