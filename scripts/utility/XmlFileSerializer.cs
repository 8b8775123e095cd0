using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml;

/// <summary>
/// Records to XML files and back. A save is made whole in memory, then written to a new side file beside the target
/// that replaces it (<see cref="SideFiles"/>), so a failed save leaves the old file as it was and says so. Reading allows no DTD and
/// resolves no external entity. The framework's XML mapper works out a type's members by reflection at run time,
/// which the ahead-of-time build cannot promise, so code of the published game does not call this (nothing does).
/// </summary>
public static class XmlSerializer
{
    const string ReflectionMapped = "The XML mapper reads the record's members by reflection at run time.";

    /// <summary>True when the document was written in full. Errors in writing the file reach the caller.</summary>
    [RequiresUnreferencedCode(ReflectionMapped)]
    [RequiresDynamicCode(ReflectionMapped)]
    public static bool Serialize<T>(T data, string path)
    {
        var document = new MemoryStream();
        using (var writer = new StreamWriter(document, new UTF8Encoding(false), leaveOpen: true))
        {
            try
            {
                new System.Xml.Serialization.XmlSerializer(typeof(T)).Serialize(writer, data);
            }
            catch (InvalidOperationException ex)
            {
                Log.Error("XmlSerializer: could not write " + typeof(T).Name + " to " + path + ": " + (ex.InnerException?.Message ?? ex.Message));
                return false;
            }
        }
        SideFiles.Replace(Path.GetFullPath(path), document.ToArray());
        return true;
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
