/*
 * Keeps the label help as a single constant with no logic; nothing ties it to the switch in
 * LabelParser.ApplySetting that does the parsing, so a key or value form changed there has to be
 * changed here by hand.
 */
namespace Tessary.Narrel.Authoring;

/// <summary>The label grammar in a few lines, for --help (the README holds the full reference).</summary>
internal static class LabelHelp
{
    /// <summary>
    /// The closing quotes set the margin: their indentation is cut from each line, text left of
    /// them does not compile, and deeper indentation is printed. As parsed, sfx==door^3 stores door
    /// with count 3, and sfx==door stores count 1.
    /// </summary>
    public const string Text =
        """
        Label: line#key==value#key==value ...   (line feeds are dropped; "_" is removed from the line)
          line: "Role^Text" or "Text". Fill colour: #FFCC00 narration, #00FFFF other character, #00FF00 player choice.
          Diamond shape: title card "Chapter_Passage" (exactly one "_").
        Settings (keys are case-sensitive):
          style==word|paragraph   wordcount==INT   showtime==SECONDS   waittime==SECONDS   insane==INT (+/-)
          achieve==ID^DESCRIPTION   save==1|0   specialnode==TEXT   savechoose==TEXT   skipwaittime==SECONDS
          skipnodeid==REF^REF...   checkskip==REF^REF (remembered node ^ jump target)   end==MINUTES
          shake==1   bgm==TRACK   bgmend==1   sfx==NAME or NAME^COUNT   display==(ignored)
          crazy==REF^REF...   branch when sanity is above the chapter's maximum
          bad==REF^REF...     branch when sanity is below the chapter's minimum
        REF: "@n12" (node n12 of this graph), "@chapter2:n12" (node of another graph), or a plain GUID.
          Lines keep their GUIDs across edits; the converter records them in the graph (velmora.guid) and
          rewrites @ references as GUIDs, so they survive the editor renumbering its node ids.
        """;
}
