namespace Zorb.Platform;

/// <summary>A template or scene file that cannot be built: names the file, the node path and the field at fault.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>The content file, relative to the content folder (e.g. "Prefab/Common/Button.json").</summary>
    public string File { get; }

    /// <summary>The node path from the file's root ("Popup/Buttons/Ok"), empty when the fault is the file itself.</summary>
    public string NodePath { get; }

    /// <summary>The field or key at fault ("Text.text", "rect.size", "use"), empty when none.</summary>
    public string Field { get; }

    /// <summary>The fault without its place.</summary>
    public string Reason { get; }

    public TemplateException(string file, string nodePath, string field, string reason, Exception? inner = null)
        : base(Format(file, nodePath, field, reason), inner)
    {
        File = file;
        NodePath = nodePath;
        Field = field;
        Reason = reason;
    }

    static string Format(string file, string nodePath, string field, string reason)
    {
        var where = file;
        if (nodePath.Length > 0) where += $": node '{nodePath}'";
        if (field.Length > 0) where += $", field '{field}'";
        return $"{where}: {reason}";
    }
}
