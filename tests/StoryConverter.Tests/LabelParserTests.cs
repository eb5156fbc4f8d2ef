/*
 * Pins down how LabelParser.Parse reads a node label of the form role^text#key==value. Plain
 * settings are written straight into the Node passed in, while refused values come back as Issues
 * and node references as lists of text on the returned object. The three tests check these results
 * in turn, and the messages are compared word for word.
 */
using System.Globalization;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

public class LabelParserTests
{
    /// <summary>
    /// Some rows fix what remains after bad input: in x#insane==5#oops#insane==7 the value stays 5,
    /// so the setting after the malformed one has no effect, and door^1^2 keeps the sound but
    /// leaves its count at 0. Without a count sfxTime is 1. Underscores are dropped from role and
    /// text, so A_^B_C gives A and BC.
    /// </summary>
    [Theory]
    [InlineData("Bob^Hello#waittime==1.5#insane==-2", "roleName", "Bob")]
    [InlineData("Bob^Hello#waittime==1.5#insane==-2", "text", "Hello")]
    [InlineData("Bob^Hello#waittime==1.5#insane==-2", "waitTime", "1.5")]
    [InlineData("Bob^Hello#waittime==1.5#insane==-2", "insane", "-2")]
    [InlineData("A_B", "text", "AB")]
    [InlineData("x#bgm==bgm_rain", "bgm", "bgm_rain")]
    [InlineData("x#sfx==door", "sfx", "door")]
    [InlineData("x#sfx==door", "sfxTime", "1")]
    [InlineData("x#sfx==door^3", "sfxTime", "3")]
    [InlineData("x#style==word", "showType", "Word")]
    [InlineData("x#wordcount==fast", "wordsPerSecond", "0")]
    [InlineData("x#end==90#save==1#shake==", "endWaitTime", "90")]
    [InlineData("x#end==90#save==1#shake==", "saveNode", "True")]
    [InlineData("x#end==90#save==1#shake==", "screenShake", "True")]
    [InlineData("x#insane==5#oops#insane==7", "insane", "5")]
    [InlineData("a^b^c", "text", "")]
    [InlineData("x#achieve==Sleuth^Found the key", "achievementID", "Sleuth")]
    [InlineData("x#specialnode==yes#savechoose==door#skipwaittime==8", "skipWaitTime", "8")]
    [InlineData("A_^B_C", "roleName", "A")]
    [InlineData("A_^B_C", "text", "BC")]
    [InlineData("x#sfx==door^1^2", "sfx", "door")]
    [InlineData("x#sfx==door^1^2", "sfxTime", "0")]
    public void SettingsLandInTheirFields(string label, string field, string expected)
    {
        var node = new Node();
        LabelParser.Parse(label, node);
        // Looks the field up by name, so the names in the rows must match public fields of Node
        // exactly; a renamed field fails here with a null reference.
        object? value = typeof(Node).GetField(field)!.GetValue(node);
        // The invariant culture keeps 1.5 from becoming 1,5 on some machines, and a null field
        // compares as the empty string.
        Assert.Equal(expected, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>
    /// Keys are case-sensitive (Waittime is unknown), decimals need a point, and crazy needs an @
    /// reference with no empty part after ^. Several messages begin with the label's own text, as
    /// in Hi followed by the reason.
    /// </summary>
    [Theory]
    [InlineData("x#style==bold", "style解析失败")]
    [InlineData("x#colour==red", "colour属性解析失败")]
    [InlineData("x#Waittime==1", "Waittime属性解析失败")]
    [InlineData("Hi#oops", "Hi#oops缺少==")]
    [InlineData("Hi#checkskip==1", "checkskip参数不够")]
    [InlineData("Hi#checkskip==a^2", "Hinodeid必须为整数")]
    [InlineData("Hi#achieve==x", "Hiachieve解析失败")]
    [InlineData("x#sfx==door^x", "sfxsfx解析失败")]
    [InlineData("x#savechoose==", "savachoose解析失败")]
    [InlineData("x#crazy==n4", "crazy解析失败")]
    [InlineData("x#waittime==1,5", "waittime解析失败")]
    [InlineData("x#skipnodeid==", "skipnodeid : not a node GUID or @node reference")]
    [InlineData("x#crazy==@n1^", "crazy解析失败")]
    [InlineData("Hi#achieve==a^b^c", "Hiachieve解析失败")]
    [InlineData("Hi#checkskip==1^2^3", "checkskip参数不够")]
    [InlineData("x#sfx==door^1^2", "sfxsfx解析失败")]
    public void RefusedValuesReportTheirMessage(string label, string message)
    {
        var parsed = LabelParser.Parse(label, new Node());
        // Comparing the whole list also proves that each label raises exactly one issue.
        Assert.Equal([message], parsed.Issues.Select(i => i.Message));
    }

    [Fact]
    public void ReferencesAreKeptForResolutionInOrder()
    {
        // Repeated checkskip settings add up instead of replacing each other, and plain numbers
        // such as 5 and 7 stay text beside the @ references, in label order.
        var parsed = LabelParser.Parse("x#checkskip==@n1^@n2#checkskip==5^@c2:n9#crazy==@n3^@n4#bad==@n5#skipnodeid==@n6^7", new Node());
        Assert.Empty(parsed.Issues);
        Assert.Equal([("@n1", "@n2"), ("5", "@c2:n9")], parsed.CheckSkipPairs);
        Assert.Equal(["@n3", "@n4"], parsed.CrazyRefs);
        Assert.Equal(["@n5"], parsed.BadRefs);
        Assert.Equal(["@n6", "7"], parsed.SkipRefs);
    }
}
