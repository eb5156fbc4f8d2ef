/*
 * Runs the converter through Program.Main in a temporary root and judges it by exit codes alone.
 * One graph and one config file are rewritten step by step, so each assertion depends on what the
 * earlier steps left on disk.
 */
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

public class CommandLineTests
{
    [Fact]
    public void ConfigNamesTheGraphsAndAllowsWarnings()
    {
        using var root = new AuthoringRoot();
        root.Graph("c", new EditorGraph()
            .Title("t", "C_Start").Line("n1", "Pick.").Line("a1", "Yes", EditorGraph.Answer).Line("a2", "No", EditorGraph.Answer)
            .Line("win", "Home.#end==0.5").Line("lose", "Lost.")
            .Edge("t", "n1").Edge("n1", "a1").Edge("n1", "a2").Edge("a1", "win").Edge("a2", "lose"));
        string config = StoryConfig.PathUnder(root.Root);

        File.WriteAllText(config, """{ "graphs": ["c"] }""");
        Assert.Equal(Program.ExitOk, Program.Main(["--root", root.Root]));
        // The line "lose" has neither an outgoing edge nor an #end, so lint fails until the config
        // allows that dead end.
        Assert.Equal(Program.ExitProblems, Program.Main(["lint", "--root", root.Root]));

        File.WriteAllText(config, """{ "graphs": ["c"], "allow": [ { "rule": "dead-end", "graph": "c", "node": "lose", "reason": "the wrong answer ends the game" } ] }""");
        Assert.Equal(Program.ExitOk, Program.Main(["lint", "--root", root.Root]));

        File.WriteAllText(root.GraphPath("c"), "<graphml");
        Assert.Equal(Program.ExitProblems, Program.Main(["--root", root.Root]));
        // The graph is still broken at this point, so ExitUsage shows that an unreadable config
        // decides the result first.
        File.WriteAllText(config, "{ graphs: ");
        Assert.Equal(Program.ExitUsage, Program.Main(["--root", root.Root]));
    }
}
