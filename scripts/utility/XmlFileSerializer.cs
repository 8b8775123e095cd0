using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml;

/// <summary>
/// Records to XML files and back. A save goes to a temporary file beside the target and replaces it only once the
/// whole document is written, so a failed save leaves the old file as it was and says so. Reading allows no DTD and
/// resolves no external entity. The framework's XML mapper works out a type's members by reflection at run time,
/// which the ahead-of-time build cannot promise, so code of the published game does not call this (nothing does).
/// </summary>
public static class XmlSerializer
{
    const string TempSuffix = ".tmp";
    const string ReflectionMapped = "The XML mapper reads the record's members by reflection at run time.";

    /// <summary>True when the document was written in full. Errors in opening the file reach the caller.</summary>
    [RequiresUnreferencedCode(ReflectionMapped)]
    [RequiresDynamicCode(ReflectionMapped)]
    public static bool Serialize<T>(T data, string path)
    {
        string full = Path.GetFullPath(path);
        string temp = full + TempSuffix;
        bool written = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(fs, new UTF8Encoding(false)))
            {
                try
                {
                    new System.Xml.Serialization.XmlSerializer(typeof(T)).Serialize(writer, data);
                    written = true;
                }
                catch (InvalidOperationException ex)
                {
                    Log.Error("XmlSerializer: could not write " + typeof(T).Name + " to " + path + ": " + (ex.InnerException?.Message ?? ex.Message));
                }
            }
            if (!written) return false;
            File.Move(temp, full, overwrite: true);
            return true;
        }
        finally
        {
            if (!written && File.Exists(temp))
            {
                try { File.Delete(temp); } catch (IOException) { }
            }
        }
    }

    /// <summary>The record read back, or the default (null) when there is no file or its text is not a T.</summary>
    [RequiresUnreferencedCode(ReflectionMapped)]
    [RequiresDynamicCode(ReflectionMapped)]
    public static T? Deserialize<T>(string path)
    {
        if (!File.Exists(path)) return default;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(fs, settings);
            var ser = new System.Xml.Serialization.XmlSerializer(typeof(T));
            if (!ser.CanDeserialize(reader)) return default;
            return ser.Deserialize(reader) is T t ? t : default;
        }
        catch (Exception ex) when (ex is InvalidOperationException or XmlException)
        {
            return default;
        }
    }
}
