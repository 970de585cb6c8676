using System.Xml;
using System.Xml.Linq;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Logging;

namespace Trivium.Game.I18n;

/// <summary>
/// One parsed language table: the texts of one language element of a table file, by key. The file is
/// read with DTD processing off and no resolver, so a table can neither pull in outside files nor expand
/// entities.
/// </summary>
public sealed class LanguageReader
{
    private readonly ILogger _log;

    public Dictionary<string, string> XML_Strings { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Parses <paramref name="xmlContent"/> at once and keeps the texts of <paramref name="language"/>.</summary>
    public LanguageReader(string xmlContent, string language, ILogger log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        SetLocalLanguage(xmlContent, language);
    }

    public void SetLocalLanguage(string xmlContent, string language)
    {
        XML_Strings = new Dictionary<string, string>(StringComparer.Ordinal);
        XDocument doc;
        try
        {
            doc = Parse(xmlContent ?? "");
        }
        catch (XmlException e)
        {
            _log.DebugLogError("The language table could not be read: " + e.Message);
            return;
        }

        var element = doc.Root?.Elements().FirstOrDefault(e => e.Name.LocalName == language);
        if (element == null)
        {
            _log.DebugLogError("The specified language does not exist: " + language);
            return;
        }

        foreach (var entry in element.Elements())
        {
            var key = (string?)entry.Attribute("name") ?? "";
            // A repeated key keeps its last text.
            XML_Strings[key] = entry.Value.Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    /// <summary>The text for a key; the empty text (and one warning line) when the table lacks it.</summary>
    public string getString(string _name)
    {
        if (XML_Strings.TryGetValue(_name ?? "", out var text)) return text;
        _log.DebugLogWarning("This string is not present in the XML file where you're reading: " + _name);
        return "";
    }

    private static XDocument Parse(string xml)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, settings);
        return XDocument.Load(reader, LoadOptions.None);
    }
}
