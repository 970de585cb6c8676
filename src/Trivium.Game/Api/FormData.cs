using System.Net.Http.Headers;

namespace Trivium.Game.Api;

/// <summary>
/// The body of an API request: text fields and file fields in the order they were added. Posted
/// URL-encoded while it holds text only, as multipart form data once it carries a file.
/// </summary>
public sealed class FormData
{
    private readonly List<FormField> _fields = new();

    /// <summary>One field of the form; <see cref="File"/> is null for a text field.</summary>
    public sealed record FormField(string Name, string Value, FormFile? File);

    /// <summary>The contents of a file field.</summary>
    public sealed record FormFile(byte[] Contents, string FileName, string ContentType);

    /// <summary>Every field, in the order it was added.</summary>
    public IReadOnlyList<FormField> Fields => _fields;

    /// <summary>True once a file field was added: the form is then posted as multipart.</summary>
    public bool HasFiles => _fields.Exists(f => f.File != null);

    /// <summary>Adds a text field (a null value is sent as empty text).</summary>
    public void AddField(string fieldName, string? value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _fields.Add(new FormField(fieldName, value ?? "", null));
    }

    /// <summary>Adds a file field.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string fileName = "file.dat", string mimeType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _fields.Add(new FormField(fieldName, "", new FormFile(contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream")));
    }

    /// <summary>A copy with the same fields (file contents are shared, not copied).</summary>
    public FormData Copy()
    {
        var copy = new FormData();
        copy._fields.AddRange(_fields);
        return copy;
    }

    /// <summary>The text value of the first field of this name, or null.</summary>
    public string? Get(string fieldName) => _fields.Find(f => f.Name == fieldName && f.File == null)?.Value;

    /// <summary>
    /// A new HTTP body for this form. Each call builds a fresh one, so the same form can be posted again.
    /// </summary>
    public HttpContent ToContent()
    {
        if (!HasFiles)
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

        var multipart = new MultipartFormDataContent();
        foreach (var field in _fields)
        {
            if (field.File is { } file)
            {
                var part = new ByteArrayContent(file.Contents);
                part.Headers.ContentType = MediaTypeHeaderValue.TryParse(file.ContentType, out var type)
                    ? type
                    : new MediaTypeHeaderValue("application/octet-stream");
                multipart.Add(part, field.Name, file.FileName);
            }
            else
            {
                multipart.Add(new StringContent(field.Value), field.Name);
            }
        }
        return multipart;
    }
}
