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
    private static readonly Lazy<SourceGraph> Source = new(() => new SourceGraph(SourceRoot));

    /// <summary>Every folder → folder edge, from the compiled code and from the source, with one example each.</summary>
    private static Dictionary<(string From, string To), string> Edges =>
        Source.Value.Edges.Concat(Graph.Value.Edges).DistinctBy(e => e.Key).ToDictionary();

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
        var wrong = Edges
            .Where(edge => !IsAllowed(edge.Key.From, edge.Key.To))
            .Select(edge => $"{edge.Key.From} -> {edge.Key.To}: {edge.Value}")
            .Order()
            .ToList();
        Assert.True(wrong.Count == 0, "Edges outside the allowed layers:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_folder_belongs_to_a_known_layer_and_the_graph_sees_the_known_edges()
    {
        Assert.True(Source.Value.Unresolved.Count == 0, "The source reading could not resolve:\n" + string.Join("\n", Source.Value.Unresolved));
        var folders = Edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().ToList();
        Assert.All(folders, folder => Assert.Contains(LayerOf(folder), Allowed.Keys));
        // Edges the graph must see, so that a blind reading cannot pass the test above.
        Assert.Contains(("composition", "lobby/signin"), Graph.Value.Edges.Keys);
        Assert.Contains(("match/roster", "match/card"), Graph.Value.Edges.Keys);
        Assert.Contains(("ui/animation", "core"), Graph.Value.Edges.Keys);
        Assert.Contains(("lobby/signin", "net/http"), Graph.Value.Edges.Keys);
    }

    [Fact]
    public void The_source_reading_sees_what_the_compiled_code_does_not_name()
    {
        // A ui widget naming a lobby type only by nameof and reading a match constant: the compiler copies
        // both into the widget, so the assembly holds no trace of either.
        const string planted = """
            namespace Mafia.Ui;

            public static class PlantedWidget
            {
                public const string Name = nameof(Project.Scripts.Menu.LobbyMenu);
                public const int Seconds = Project.Scripts.Game.GameState.Day.ModalCreator.ShowTime;
            }
            """;
        var source = new SourceGraph(SourceRoot, [("ui/widgets/PlantedWidget.cs", planted)]);

        Assert.Contains(("ui/widgets", "lobby/menu"), source.Edges.Keys);
        Assert.Contains(("ui/widgets", "match/day"), source.Edges.Keys);
        Assert.False(IsAllowed("ui/widgets", "lobby/menu"));
        Assert.False(IsAllowed("ui/widgets", "match/day"));
    }

    [Fact]
    public void No_loop_joins_feature_folders()
    {
        var loops = Loops(Edges.Keys.Where(e => IsFeature(e.From) && IsFeature(e.To) && !SameFeature(e.From, e.To)));
        Assert.True(loops.Count == 0, "Feature folders in a loop:\n" + string.Join("\n", loops.Select(loop =>
            string.Join(", ", loop) + "\n  " + string.Join("\n  ", Edges.Where(e => loop.Contains(e.Key.From) && loop.Contains(e.Key.To))
                .Select(e => $"{e.Key.From} -> {e.Key.To}: {e.Value}").Order()))));
    }

    private static bool IsFeature(string folder) => folder.StartsWith("lobby/") || folder.StartsWith("match/");

    /// <summary>A folder and its own sub-folders are parts of one feature, which may use each other.</summary>
    private static bool SameFeature(string a, string b) => a.StartsWith(b + "/") || b.StartsWith(a + "/");

    /// <summary>The strongly connected sets of more than one folder, each in order.</summary>
    private static List<string[]> Loops(IEnumerable<(string From, string To)> edges)
    {
        var next = edges.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        var reaches = new Dictionary<string, HashSet<string>>();
        HashSet<string> Reach(string from)
        {
            if (reaches.TryGetValue(from, out var known)) return known;
            var seen = new HashSet<string>();
            var stack = new Stack<string>([from]);
            while (stack.TryPop(out var folder))
                foreach (var to in next.GetValueOrDefault(folder) ?? [])
                    if (seen.Add(to)) stack.Push(to);
            return reaches[from] = seen;
        }
        return next.Keys
            .Select(folder => Reach(folder).Where(other => other == folder || Reach(other).Contains(folder)).Append(folder).Distinct().Order().ToArray())
            .Where(loop => loop.Length > 1)
            .DistinctBy(loop => string.Join(",", loop))
            .ToList();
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
