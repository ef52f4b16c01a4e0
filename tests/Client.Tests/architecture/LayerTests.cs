using Project.Scripts.Core;

namespace Client.Tests.Architecture;

/// <summary>
/// The client's layers, from the bottom: core's root (clock, lifetime, log, scheduler, signals), model,
/// ui, the rest of core (app, screens, dialogs, settings), net and voice, the features (lobby, match),
/// and on top the composition, the one place that knows every feature. A folder may use its own
/// layer and the ones below; lobby and match meet only where listed.
/// </summary>
public class LayerTests
{
    private static readonly string SourceRoot =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Client"));

    private static readonly Lazy<TypeGraph> Graph = new(() => new TypeGraph(typeof(App).Assembly, SourceRoot));

    /// <summary>What each layer may use besides itself.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["core-root"] = [],
        ["model"] = ["core-root"],
        ["ui"] = ["core-root", "model"],
        ["core"] = ["core-root", "model", "ui"],
        ["net"] = ["core-root", "model", "core"],
        ["voice"] = ["core-root", "model", "core"],
        ["lobby"] = ["core-root", "model", "ui", "core", "net", "voice"],
        ["match"] = ["core-root", "model", "ui", "core", "net", "voice"],
        ["composition"] = ["core-root", "model", "ui", "core", "net", "voice", "lobby", "match"],
    };

    /// <summary>Where the two sides meet: a match feature uses the lobby's platform facilities and analytics events; the tutorial, the match's role descriptions.</summary>
    private static readonly (string From, string To)[] SharedAcrossSides =
    [
        ("match/", "lobby/platform"),
        ("match/", "lobby/ads"),
        // The lobby's tutorial teaches the roles as the match describes them.
        ("lobby/info/tutorial", "match/roles"),
    ];

    private static string LayerOf(string folder) => folder.Split('/')[0] switch
    {
        "core" when folder == "core" => "core-root",
        var top => top,
    };

    [Fact]
    public void Every_folder_of_the_client_uses_only_its_own_layer_and_the_ones_below()
    {
        var wrong = Graph.Value.Edges
            .Where(edge => !IsAllowed(edge.Key.From, edge.Key.To))
            .Select(edge => $"{edge.Key.From} -> {edge.Key.To}: {edge.Value}")
            .Order()
            .ToList();
        Assert.True(wrong.Count == 0, "Edges outside the allowed layers:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_folder_belongs_to_a_known_layer_and_the_graph_sees_the_known_edges()
    {
        var folders = Graph.Value.Edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().ToList();
        Assert.All(folders, folder => Assert.Contains(LayerOf(folder), Allowed.Keys));
        // Edges the graph must see, so that a blind reading cannot pass the test above.
        Assert.Contains(("composition", "lobby/signin"), Graph.Value.Edges.Keys);
        Assert.Contains(("match/roster", "match/card"), Graph.Value.Edges.Keys);
        Assert.Contains(("ui/animation", "core"), Graph.Value.Edges.Keys);
        Assert.Contains(("lobby/signin", "net/http"), Graph.Value.Edges.Keys);
    }

    [Fact]
    public void The_client_references_neither_the_desktop_nor_the_server()
    {
        var references = typeof(App).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Mafia.Desktop", references);
        Assert.DoesNotContain(references, name => name!.StartsWith("Mafia.Server"));
    }

    private static bool IsAllowed(string from, string to)
    {
        var (fromLayer, toLayer) = (LayerOf(from), LayerOf(to));
        if (fromLayer == toLayer || Allowed[fromLayer].Contains(toLayer)) return true;
        return SharedAcrossSides.Any(shared => from.StartsWith(shared.From) && (to == shared.To || to.StartsWith(shared.To + "/")));
    }
}
