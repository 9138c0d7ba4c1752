/*
 * Checks several games that run on one SharedTemplates store, each with its own GameRuntime and
 * TemplateLibrary. The plan made from a template file is shared between them, while the templates,
 * records and copies built on it belong to one game. A store and the libraries on it must have the
 * same assets folder. The tests also edit files between two games and run games in parallel, to
 * pin down what the store keeps and that threads can share it.
 */
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

public class SharedTemplatesTests
{
    [Fact]
    public void Games_on_shared_templates_read_each_file_once_yet_keep_their_own_templates_records_and_copies()
    {
        using var shared = new SharedTemplates(FixtureAssets.Root);
        using var a = new GameRuntime();
        using var b = new GameRuntime();
        var libA = new TemplateLibrary(a, FixtureAssets.Root, shared);
        var libB = new TemplateLibrary(b, FixtureAssets.Root, shared);
        // Assets are registered per runtime, so each game needs its own "red" before it loads data
        // that names it.
        a.Assets.Register("red", new TplMaterial { label = "red" });
        b.Assets.Register("red", new TplMaterial { label = "red" });

        var kindsA = libA.Load("kinds");
        var kindsB = libB.Load("kinds");
        Assert.NotSame(kindsA, kindsB);
        // The templates are separate objects over the very same plan, so the file's content is
        // held once.
        Assert.Same(kindsA.RootPlan, kindsB.RootPlan);
        Assert.Same(libA, kindsA.Library);
        Assert.Same(kindsA, libA.Load("kinds"));

        var settingsA = libA.Records.Load<TplSettings>();
        var settingsB = libB.Records.Load<TplSettings>();
        Assert.NotSame(settingsA, settingsB);
        Assert.Same(libA.Load("balls/ball"), settingsA.spawn);
        Assert.Same(libB.Load("balls/ball"), settingsB.spawn);
        Assert.Same(settingsA, settingsA.other!.back);
        // Records can be changed, so they must not be shared: 99 in this game leaves 2.5 in the
        // other.
        settingsA.winDelay = 99;
        Assert.Equal(2.5f, settingsB.winDelay);

        var copyA = libA.Instantiate("kinds");
        var copyB = libB.Instantiate("kinds");
        Assert.Same(a, copyA.Runtime);
        Assert.Same(b, copyB.Runtime);
        var probeA = copyA.GetComponent<KindsProbe>()!;
        var probeB = copyB.GetComponent<KindsProbe>()!;
        Assert.Equal(probeA.stars, probeB.stars);
        // Equal contents in separate objects: changing one copy's stars cannot alter the other's.
        Assert.NotSame(probeA.stars, probeB.stars);
        Assert.Same(libA.Records.Load<TplSettings>(), probeA.settings);
    }

    [Fact]
    public void A_broken_file_fails_each_game_at_its_place_until_it_is_fixed_and_a_good_file_is_read_only_once()
    {
        using var files = new TempAssets(new Dictionary<string, string>
        {
            ["templates/box.json"] = """{ "name": "Box", "layer": 99 }""",
            ["templates/ok.json"] = """{ "name": "Ok" }""",
        });
        using var shared = new SharedTemplates(files.Root);
        using var a = new GameRuntime();
        var libA = new TemplateLibrary(a, files.Root, shared);

        var ex = Assert.Throws<TemplateException>(() => libA.Load("box"));
        Assert.Equal("templates/box.json", ex.File);
        Assert.Equal("$.layer", ex.JsonPath);
        // A broken file does not stop its neighbours, and this load is what puts "Ok" into the
        // store.
        Assert.Equal("Ok", libA.Load("ok").RootName);

        // Both files change, but only the box is read again: its failed load was not kept, so the
        // second game gets layer 3, while the good file keeps its first reading, "Ok".
        files.Write("templates/box.json", """{ "name": "Box", "layer": 3 }""");
        files.Write("templates/ok.json", """{ "name": "Changed" }""");
        using var b = new GameRuntime();
        var libB = new TemplateLibrary(b, files.Root, shared);
        Assert.Equal(3, libB.Instantiate("box").Layer);
        Assert.Equal("Ok", libB.Load("ok").RootName);
    }

    [Fact]
    public void Games_on_several_threads_load_and_copy_from_one_shared_store()
    {
        using var shared = new SharedTemplates(FixtureAssets.Root);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        // Up to eight threads each build ten games in turn, 80 in all, so the store is used from
        // several threads while each runtime stays on one. An exception in the body fails the test
        // too, because Parallel.For rethrows it.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (int round = 0; round < 10; round++)
            {
                using var runtime = new GameRuntime();
                var library = new TemplateLibrary(runtime, FixtureAssets.Root, shared);
                runtime.Assets.Register("red", new TplMaterial { label = "red" });
                var probe = library.Instantiate("kinds").GetComponent<KindsProbe>()!;
                // A missing settings record makes the second comparison true, since null differs
                // from 2.5, so the third never reads through null.
                if (probe.count != -7 || probe.settings?.winDelay != 2.5f || probe.settings.other?.coins != 25)
                    failures.Add($"thread {i} round {round}: count {probe.count}, winDelay {probe.settings?.winDelay}");
            }
        });

        Assert.Empty(failures);
    }

    [Fact]
    public void Shared_templates_of_another_assets_folder_are_refused()
    {
        using var files = new TempAssets();
        using var shared = new SharedTemplates(files.Root);
        using var runtime = new GameRuntime();

        // The store's plans come from its own folder, so a library over a different one is
        // refused, with the store's folder in the message.
        var ex = Assert.Throws<ArgumentException>(() => new TemplateLibrary(runtime, FixtureAssets.Root, shared));
        Assert.Contains(files.Root, ex.Message);
    }
}
