using System.Text;

namespace LanternKit.Host.Http;

/// <summary>The fields of a form upload: text fields, and binary fields sent as files.</summary>
public sealed class WWWForm
{
    private readonly List<(string Name, string Value)> fields = [];
    private readonly List<(string Name, byte[] Bytes)> files = [];

    public IReadOnlyList<(string Name, string Value)> Fields => fields;

    public void AddField(string name, string value) => fields.Add((name, value));

    public void AddBinaryData(string name, byte[] bytes) => files.Add((name, bytes));

    /// <summary>The body and its content type: URL-encoded for text fields only, multipart once a binary field is present.</summary>
    public (byte[] Body, string ContentType) Encode()
    {
        if (files.Count == 0)
        {
            // Escaping keeps separators inside values apart from the real ones: a = "1 2" and b =
            // "x&y" give "a=1%202&b=x%26y". A form without fields gives an empty body.
            var text = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
            return (Encoding.UTF8.GetBytes(text), "application/x-www-form-urlencoded");
        }
        var boundary = "lanternkit-" + Guid.NewGuid().ToString("N");
        using var body = new MemoryStream();
        void Write(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        foreach (var (name, value) in fields)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n{value}\r\n");
        }
        foreach (var (name, bytes) in files)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"; filename=\"{name}.dat\"\r\nContent-Type: application/octet-stream\r\n\r\n");
            body.Write(bytes);
            Write("\r\n");
        }
        // The two trailing hyphens mark the end of the last part.
        Write($"--{boundary}--\r\n");
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary);
    }
}
