/*
 * Holds an analytics event as a name, a match count and a table of named values, and turns that
 * table into typed elements. A derived event keeps its data in plain fields and copies them into
 * the table when SetParameters is called; the table stays empty until then. The SetParameter
 * overloads box each value with its own type, and ParameterElement.Of later reads that type back
 * to choose the element's kind. Text output goes through the same elements.
 */
using System.Globalization;
using System.Text;

namespace Bastionfray.Game.Meta.Analytics.Events;

/// <summary>One analytics fact: its name, the played matches when it was made and its parameters, in order.</summary>
public class Devozo_Base_Event
{
    public string eventName;
    /// <summary>
    /// Not fixed by the constructor: an event about a match replaces it with the match's own number
    /// in SetParameters.
    /// </summary>
    public int played_matches;
    public readonly Dictionary<string, object?> dataTable = new(StringComparer.Ordinal);

    /// <param name="playedMatches">The player's played matches now; 0 without a save.</param>
    public Devozo_Base_Event(string eventName, int playedMatches)
    {
        this.eventName = eventName;
        played_matches = playedMatches;
    }

    /// <summary>Fills the data table from the record's fields; filling again rewrites the same entries.</summary>
    public virtual void SetParameters() { }

    /// <summary>
    /// Hands out the live table, not a copy, so a caller's change to it shows in the event.
    /// </summary>
    public Dictionary<string, object?> GetCustomData() => dataTable;

    protected void SetParameter(string name, int value) => dataTable[name] = value;
    protected void SetParameter(string name, float value) => dataTable[name] = value;
    protected void SetParameter(string name, string? value) => dataTable[name] = value;
    protected void SetParameter(string name, bool value) => dataTable[name] = value;

    /// <summary>The data table as typed elements.</summary>
    public List<ParameterElement> GetParameterElements() => [.. dataTable.Select(p => ParameterElement.Of(p.Key, p.Value))];

    /// <summary>
    /// Prints what the table holds now and does not call SetParameters itself.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Devozo-eventName:").Append(eventName).Append('\n');
        text.Append("played_matches:").Append(played_matches.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (ParameterElement element in GetParameterElements()) text.Append(element).Append('\n');
        return text.ToString();
    }
}

/// <summary>One named, typed parameter: 1 text, 2 integer, 3 float, 4 object.</summary>
public sealed class ParameterElement
{
    public string ParameterName = "";
    public string? ValueS;
    public long ValueL;
    public double ValueD;
    public object? ValueO;
    public int InitType;

    public ParameterElement(string name, string? value) { ParameterName = name; ValueS = value; InitType = 1; }
    public ParameterElement(string name, int value) { ParameterName = name; ValueL = value; InitType = 2; }
    public ParameterElement(string name, uint value) { ParameterName = name; ValueL = value; InitType = 2; }
    public ParameterElement(string name, long value) { ParameterName = name; ValueL = value; InitType = 2; }
    public ParameterElement(string name, float value) { ParameterName = name; ValueD = value; InitType = 3; }
    public ParameterElement(string name, double value) { ParameterName = name; ValueD = value; InitType = 3; }
    public ParameterElement(string name, object? value) { ParameterName = name; ValueO = value; InitType = 4; }

    /// <summary>
    /// Chooses the constructor by the value's runtime type: a boxed 5 becomes kind 2, 0.5f kind 3.
    /// A null becomes a text element without text. Types without a case of their own, such as bool,
    /// end up as kind 4.
    /// </summary>
    public static ParameterElement Of(string name, object? value) => value switch
    {
        string s => new ParameterElement(name, s),
        int i => new ParameterElement(name, i),
        long l => new ParameterElement(name, l),
        float f => new ParameterElement(name, f),
        double d => new ParameterElement(name, d),
        null => new ParameterElement(name, (string?)null),
        _ => new ParameterElement(name, value),
    };

    /// <summary>
    /// A float was widened to double on the way in, so 0.1f prints as 0.10000000149011612. A null
    /// text leaves just the name and the colon.
    /// </summary>
    public override string ToString() => ParameterName + ":" + InitType switch
    {
        2 => ValueL.ToString(CultureInfo.InvariantCulture),
        1 => ValueS,
        4 => Convert.ToString(ValueO, CultureInfo.InvariantCulture),
        _ => ValueD.ToString(CultureInfo.InvariantCulture),
    };
}
