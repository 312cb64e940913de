/*
 * Loads an XML documentation file into a dictionary from member id to a one-line summary. Load
 * fills it once, flattening each summary element to plain text with backticks around code and
 * references, and Summary then answers lookups. The ids must match those DocIds builds, or the
 * lookup finds nothing.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace GearHawks.ScriptApi;

/// <summary>The summaries of one assembly's XML docs, by member id, as one line of plain text each.</summary>
internal sealed partial class DocComments
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);

    /// <summary>
    /// A missing file gives an empty set, so undocumented assemblies can still be read. If an id
    /// occurs twice, the later summary wins.
    /// </summary>
    public static DocComments Load(string xmlPath)
    {
        var docs = new DocComments();
        if (!File.Exists(xmlPath)) return docs;
        foreach (var member in XDocument.Load(xmlPath).Descendants("member"))
        {
            var id = (string?)member.Attribute("name");
            var summary = member.Element("summary");
            if (id is null || summary is null) continue;
            docs._summaries[id] = Flatten(summary);
        }
        return docs;
    }

    /// <summary>
    /// Returns an empty string, not null, for an unknown id.
    /// </summary>
    public string Summary(string id) => _summaries.GetValueOrDefault(id, "");

    // Inline tags become their text: a reference gives the member's short name, code stays as code.
    private static string Flatten(XElement element)
    {
        var sb = new StringBuilder();
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText text: sb.Append(text.Value); break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    var target = (string?)see.Attribute("cref") ?? (string?)see.Attribute("langword") ?? (string?)see.Attribute("href") ?? "";
                    sb.Append('`').Append(ShortName(target)).Append('`');
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } p:
                    sb.Append('`').Append((string?)p.Attribute("name")).Append('`');
                    break;
                case XElement { Name.LocalName: "c" } c: sb.Append('`').Append(c.Value).Append('`'); break;
                // The recursive call trims its result, so spaces are put back to keep neighbouring
                // words apart; doubled ones collapse at the end.
                case XElement { Name.LocalName: "para" } para: sb.Append(' ').Append(Flatten(para)).Append(' '); break;
                // Code blocks are dropped, since the summary must fit on one line.
                case XElement { Name.LocalName: "code" }: break;
                case XElement other: sb.Append(Flatten(other)); break;
            }
        }
        return Spaces().Replace(sb.ToString(), " ").Trim();
    }

    private static string ShortName(string cref)
    {
        // Removes the kind prefix, as in "T:"; a langword such as "null" has none and passes
        // unchanged.
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = name.IndexOf('(', StringComparison.Ordinal);
        // Parameters go before the split because their type names contain dots.
        // "M:N.BulletScript.Init(System.Single)" is cut to "N.BulletScript.Init" and ends as
        // "BulletScript.Init".
        if (paren >= 0) name = name[..paren];
        var parts = name.Split('.');
        string last = ApiModel.StripArity(parts[^1]);
        // A member keeps its type for context: "BulletScript.Init".
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? last : ApiModel.StripArity(parts[^2]) + "." + last;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
