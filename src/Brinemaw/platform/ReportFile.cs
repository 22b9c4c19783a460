using System.Text.Json;

namespace Brinemaw.Platform;

/// <summary>
/// Writes a --report file whole or not at all: the JSON goes to a temporary file beside it that replaces the
/// report once complete, so a run killed while writing (a launcher that stops its child hard) leaves no
/// empty or cut-off report that a script would read as this run's.
/// </summary>
public static class ReportFile
{
    public static void Write(string path, Action<Utf8JsonWriter> body)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                body(json);
                json.WriteEndObject();
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
