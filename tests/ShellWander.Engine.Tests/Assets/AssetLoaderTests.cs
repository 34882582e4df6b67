/*
 * Checks how the asset loader resolves addresses, delivers loads, counts references and lets
 * assets go, using real files in a temporary folder and a headless engine. A test writes its files
 * through AssetFixture, requests loads, then calls Settle, which waits for the worker-thread reads
 * and steps frames until the handles are done. Completions arrive during a frame step, so several
 * tests look at a handle both before and after Host.Step. Private components make requests from
 * inside engine callbacks, and private disposable types make builds and disposals visible. xUnit
 * creates a new instance of the class for each test case, so folder, engine and cache are not
 * shared between them.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;

namespace ShellWander.Engine.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    /// <summary>
    /// The fixture creates its engine only when Host or Engine is first read; the folder exists
    /// from construction, so files can be written before or after that.
    /// </summary>
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Requests one asset from inside a frame update and records the frames and the thread
    /// involved, so the test can compare the moment of the request with that of the completion.
    /// </summary>
    private sealed class Requester : Component
    {
        public string Address = "";
        public AssetHandle<TextAsset>? Handle;
        /// <summary>
        /// The frame and thread fields start at -1, which no recorded value matches: if the
        /// completion never ran, DoneFrame &gt; RequestFrame would fail.
        /// </summary>
        public long RequestFrame = -1;
        public long DoneFrame = -1;
        public int DoneThread = -1;

        protected internal override void Update()
        {
            // Update runs again on later frames; the stored handle keeps it to a single request,
            // so RequestFrame is not overwritten.
            if (Handle is not null) return;
            RequestFrame = Engine.Time.FrameCount;
            Handle = Engine.Assets.LoadAsync<TextAsset>(Address);
            // Subscribing after LoadAsync returns misses nothing, because a load is not completed
            // inside the call that requests it, even when the asset is cached.
            Handle.Completed += _ =>
            {
                DoneFrame = Engine.Time.FrameCount;
                DoneThread = Environment.CurrentManagedThreadId;
            };
        }
    }

    [Fact]
    public void A_load_completes_on_the_main_thread_in_a_later_frame_also_when_cached_or_requested_from_a_completion()
    {
        _f.Write("Res/Configs/tbrole.json", "{\"id\":1}");
        var host = _f.Host;
        int mainThread = Environment.CurrentManagedThreadId;
        var req = host.Engine.CreateObject("req").AddComponent<Requester>();
        req.Address = "Assets/Res/Configs/tbrole.json";
        // This step runs Update, which makes the request; the handle must still be pending when
        // that same frame ends.
        host.Step();
        Assert.False(req.Handle!.IsDone);
        _f.Settle(() => req.Handle.IsDone, "first load");
        Assert.True(req.DoneFrame > req.RequestFrame);
        Assert.Equal(mainThread, req.DoneThread);
        Assert.Equal("tbrole", req.Handle.Result!.Name);
        Assert.Equal("{\"id\":1}", req.Handle.Result.Text);

        // The asset is cached now; a request from inside a completion still waits for the next frame.
        long innerFrame = -1, innerDone = -1;
        AssetHandle<TextAsset>? inner = null;
        // The address has no "Assets/" prefix here, yet it names the asset the component loaded
        // with one, as the final Assert.Same confirms.
        var again = host.Engine.Assets.LoadAsync<TextAsset>("Res/Configs/tbrole.json");
        again.Completed += _ =>
        {
            innerFrame = host.Engine.Time.FrameCount;
            inner = host.Engine.Assets.LoadAsync<TextAsset>("Res/Configs/tbrole.json");
            inner.Completed += _ => innerDone = host.Engine.Time.FrameCount;
        };
        Assert.False(again.IsDone);
        // This step completes the outer load, whose handler requests the inner one. If completions
        // queued during delivery were drained in the same pass, inner would already be done here;
        // it must take one more step, so innerDone is innerFrame + 1.
        host.Step();
        Assert.True(again.IsDone);
        Assert.False(inner!.IsDone);
        host.Step();
        Assert.Equal(innerFrame + 1, innerDone);
        Assert.Same(req.Handle.Result, inner.Result);
    }

    [Fact]
    public void Loads_that_finish_before_the_same_frame_are_delivered_in_the_order_they_finished()
    {
        foreach (var n in new[] { "a", "b", "c" }) _f.Write($"Res/{n}.txt", n);
        // Each read is held open by its own TaskCompletionSource, so the test decides when and in
        // which order the reads finish.
        var gates = new Dictionary<string, TaskCompletionSource<byte[]>>();
        using var started = new CountdownEvent(3);
        var loader = _f.Engine.Assets;
        loader.FileReader = path =>
        {
            var tcs = new TaskCompletionSource<byte[]>();
            // The reader can be called from several threads at once, hence the lock. The gate is
            // stored before Signal, so once the countdown reaches zero all three entries exist and
            // the loop below can look them up without locking.
            lock (gates) gates[Path.GetFileName(path)] = tcs;
            started.Signal();
            return tcs.Task;
        };
        var order = new List<string>();
        foreach (var n in new[] { "a", "b", "c" })
            loader.LoadAsync<string>($"Res/{n}.txt").Completed += h => order.Add(h.Result!);
        Assert.True(started.Wait(TimeSpan.FromSeconds(20)), "three reads started");
        // Frames pass while no read has finished, which shows that stepping alone delivers
        // nothing.
        _f.Host.Step(3);
        Assert.Empty(order);
        int queued = 0;
        foreach (var n in new[] { "c", "a", "b" })
        {
            gates[n + ".txt"].SetResult(System.Text.Encoding.UTF8.GetBytes(n));
            queued++;
            // Waiting for each finished read to be queued before opening the next gate fixes the
            // finishing order as c, a, b. Without the wait, the continuations could race and the
            // expected order would be down to chance.
            Assert.True(SpinWait.SpinUntil(() => loader.QueuedCount == queued, TimeSpan.FromSeconds(20)), n + " finished");
        }
        Assert.True(loader.WaitForReads(TimeSpan.FromSeconds(20)));
        Assert.Empty(order);
        // All three results are queued by now, and a single step delivers them in finishing order,
        // not in the request order a, b, c.
        _f.Host.Step();
        Assert.Equal(new[] { "c", "a", "b" }, order);
    }

    [Fact]
    public void A_missing_address_fails_naming_the_address_and_the_path_tried_and_logs_it()
    {
        var h = _f.Engine.Assets.LoadAsync<TextAsset>("Assets/Res/Configs/nothere.json");
        _f.Settle(() => h.IsDone, "failure");
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Contains("'Assets/Res/Configs/nothere.json'", h.Error);
        // The error quotes the address as the caller wrote it and also the full path on disk,
        // where the "Assets/" prefix has been replaced by the root folder.
        Assert.Contains(Path.Combine(_f.Root, "Res", "Configs", "nothere.json"), h.Error);
        Assert.True(_f.Host.Log.Contains("nothere.json", LogLevel.Error));
        Assert.Equal(0, _f.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// Each case pairs an address with a word its error must contain. The third uses backslashes
    /// after the first slash, so ".." has to be recognised with either separator, on any platform.
    /// </summary>
    [Theory]
    [InlineData("../x.txt", "'..'")]
    [InlineData("Assets/../../x.txt", "'..'")]
    [InlineData("Res/..\\..\\x.txt", "'..'")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:\\Windows\\win.ini", "absolute")]
    [InlineData("", "empty")]
    [InlineData("Res/a\0b", "control")]
    public void Addresses_that_could_leave_the_assets_folder_are_rejected(string address, string reason)
    {
        var e = Assert.Throws<AssetAddressException>(() => _f.Engine.Assets.ResolvePath(address));
        Assert.Contains(reason, e.Message);
        Assert.Contains($"'{address}'", e.Message);
        // The same address is refused in two ways: ResolvePath throws at the call, while LoadAsync
        // returns a handle that fails later with the same reason.
        var h = _f.Engine.Assets.LoadAsync<byte[]>(address);
        _f.Settle(() => h.IsDone, "rejection");
        Assert.Contains(reason, h.Error);
    }

    [Fact]
    public void Links_are_followed_and_must_end_inside_the_assets_folder()
    {
        var outside = Path.Combine(_f.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        _f.Write("Res/real/inside.txt", "inside");
        Directory.CreateDirectory(Path.Combine(_f.Root, "Res"));
        Directory.CreateSymbolicLink(Path.Combine(_f.Root, "Res", "out"), outside);
        File.CreateSymbolicLink(Path.Combine(_f.Root, "Res", "secret.txt"), Path.Combine(outside, "secret.txt"));
        // The link target is relative, so it is resolved from the link's own folder:
        // Res/alias/inside.txt leads to Res/real/inside.txt, which stays under the root and must
        // load.
        Directory.CreateSymbolicLink(Path.Combine(_f.Root, "Res", "alias"), "real");
        var loader = _f.Engine.Assets;

        // The first address passes through a linked folder and the second is itself a linked file,
        // so links must be followed at any part of the path and not just at its end.
        foreach (var address in new[] { "Res/out/secret.txt", "Assets/Res/secret.txt" })
        {
            var e = Assert.Throws<AssetAddressException>(() => loader.ResolvePath(address));
            Assert.Contains("outside the assets folder", e.Message);
            Assert.Contains(address, e.Message);
        }
        var bad = loader.LoadAsync<string>("Res/out/secret.txt");
        var good = loader.LoadAsync<string>("Res/alias/inside.txt");
        _f.Settle(() => bad.IsDone && good.IsDone, "both loads");
        Assert.Null(bad.Result);
        Assert.Contains("outside the assets folder", bad.Error);
        Assert.Equal("inside", good.Result);
    }

    [Fact]
    public void Labels_and_aliases_come_from_the_catalog()
    {
        // A single * stays within one folder, so Config matches tbrole.json and tbitem.json but
        // neither old/tbold.json nor readme.txt. With ** the Deep label also reaches into
        // subfolders. The Deep pattern carries the "Assets/" prefix, yet its addresses are listed
        // without it.
        _f.Write("catalog.txt", "# test catalog\nlabel Config Res/Configs/*.json\nlabel Deep Assets/Res/**/*.json\nalias click Res/Sounds/click.txt\n");
        _f.Write("Res/Configs/tbrole.json", "role");
        _f.Write("Res/Configs/tbitem.json", "item");
        _f.Write("Res/Configs/readme.txt", "not a table");
        _f.Write("Res/Configs/old/tbold.json", "old");
        _f.Write("Res/Sounds/click.txt", "click!");
        var loader = _f.Engine.Assets;
        var init = loader.InitializeAsync();
        Assert.False(init.IsDone);
        _f.Settle(() => init.IsDone, "catalog");
        Assert.True(init.Succeeded);

        var seen = new List<string>();
        int doneCalls = 0;
        var group = loader.LoadAllByLabelAsync<TextAsset>("Config", t => seen.Add(t.Name), g =>
        {
            doneCalls++;
            Assert.Equal(2, seen.Count); // every per-asset call comes before the end
        });
        _f.Settle(() => group.IsDone, "label load");
        // The assets arrive in address order, tbitem before tbrole, although the files were
        // written the other way round.
        Assert.Equal(new[] { "tbitem", "tbrole" }, seen);
        Assert.Equal(1, doneCalls);
        Assert.True(group.Succeeded);
        Assert.Equal(new[] { "Res/Configs/old/tbold.json", "Res/Configs/tbitem.json", "Res/Configs/tbrole.json" }, loader.AddressesWithLabel("Deep"));

        var click = loader.LoadAsync<string>("click");
        var none = loader.LoadAllByLabelAsync<TextAsset>("Nope");
        _f.Settle(() => click.IsDone && none.IsDone, "alias and unknown label");
        Assert.Equal("click!", click.Result);
        Assert.Contains("'Nope'", none.Error);

        // Releasing the group handle gives up the references it held on its assets, so tbrole.json
        // drops to zero without being released by itself.
        loader.Release(group);
        Assert.Equal(0, loader.ReferenceCount<TextAsset>("Res/Configs/tbrole.json"));
    }

    [Fact]
    public void A_broken_catalog_is_reported_with_its_line()
    {
        _f.Write("catalog.txt", "label Config Res/Configs/*.json\nalias onlykey\n");
        var init = _f.Engine.Assets.InitializeAsync();
        _f.Settle(() => init.IsDone, "catalog");
        Assert.Contains("catalog.txt:2", init.Error);
        Assert.True(_f.Host.Log.Contains("catalog.txt:2", LogLevel.Error));
    }

    /// <summary>
    /// A minimal asset type whose flag shows whether the loader has disposed it. The loader knows
    /// it only in tests that call RegisterType.
    /// </summary>
    private sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public string Text = "";
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Loads_of_one_address_share_the_asset_until_the_last_release_disposes_it()
    {
        _f.Write("Res/thing.bin", "x");
        var loader = _f.Engine.Assets;
        int builds = 0;
        loader.RegisterType(ctx => { builds++; return new Disposable { Text = ctx.Text }; });
        var a = loader.LoadAsync<Disposable>("Res/thing.bin");
        // The "Assets/" prefix and the "." segment are normalised away, so both requests share one
        // entry: one build, two references.
        var b = loader.LoadAsync<Disposable>("Assets/Res/./thing.bin");
        _f.Settle(() => a.IsDone && b.IsDone, "two loads");
        Assert.Same(a.Result, b.Result);
        Assert.Equal(1, builds);
        Assert.Equal(2, loader.ReferenceCount<Disposable>("Res/thing.bin"));

        loader.Release(a);
        Assert.False(b.Result!.Disposed);
        Assert.Equal(1, loader.ReferenceCount<Disposable>("Res/thing.bin"));
        // Handle a has already given up its reference. Two more releases must leave b's reference
        // alone, so the count stays at 1, and they produce one "released twice" entry between
        // them.
        loader.Release(a);
        loader.Release(a);
        Assert.Equal(1, loader.ReferenceCount<Disposable>("Res/thing.bin"));
        Assert.Single(_f.Host.Log.Entries, e => e.Text.Contains("released twice"));

        // This is the last reference and the type is not registered with KeepReleased, so the
        // asset is disposed within the call and the next load has to build a new one.
        loader.Release(b);
        Assert.True(b.Result.Disposed);
        Assert.Equal(0, loader.CachedCount);
        var c = loader.LoadAsync<Disposable>("Res/thing.bin");
        _f.Settle(() => c.IsDone, "reload");
        Assert.NotSame(b.Result, c.Result);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_handle_released_while_loading_never_completes_and_its_asset_is_not_kept()
    {
        _f.Write("Res/a.txt", "a");
        var loader = _f.Engine.Assets;
        bool called = false;
        var h = loader.LoadAsync<TextAsset>("Res/a.txt");
        h.Completed += _ => called = true;
        loader.Release(h);
        _f.Host.Step(5);
        Assert.False(called);
        // Releasing a pending handle marks it done without raising Completed, so IsDone by itself
        // does not mean that a result exists.
        Assert.True(h.IsDone);
        Assert.Equal(0, loader.CachedCount);
    }

    /// <summary>
    /// The intermediate object made by the preparing step. It records the thread that made it and
    /// whether it was disposed.
    /// </summary>
    private sealed class Decoded : IDisposable
    {
        public int Thread;
        public string Text = "";
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_preparing_step_runs_on_the_reading_worker_and_what_it_made_is_built_used_or_disposed()
    {
        _f.Write("Res/a.bin", "alpha");
        _f.Write("Res/b.bin", "beta");
        _f.Write("Res/bad.bin", "broken");
        var loader = _f.Engine.Assets;
        int mainThread = Environment.CurrentManagedThreadId;
        // The preparing step may run on several workers at once, so the results are collected in a
        // concurrent bag. The broken file throws before Add and never appears in it.
        var prepared = new System.Collections.Concurrent.ConcurrentBag<Decoded>();
        int buildThread = -1;
        loader.RegisterType(ctx =>
        {
            if (ctx.Text == "broken") throw new InvalidDataException("not a thing");
            var d = new Decoded { Thread = Environment.CurrentManagedThreadId, Text = ctx.Text.ToUpperInvariant() };
            prepared.Add(d);
            return d;
        }, ctx =>
        {
            buildThread = Environment.CurrentManagedThreadId;
            // The build step finds the preparing step's return value in ctx.Prepared and takes
            // what it needs from it on the main thread.
            return new Disposable { Text = ((Decoded)ctx.Prepared!).Text };
        });

        var a = loader.LoadAsync<Disposable>("Res/a.bin");
        var gone = loader.LoadAsync<Disposable>("Res/b.bin");
        var bad = loader.LoadAsync<Disposable>("Res/bad.bin");
        loader.Release(gone);
        _f.Settle(() => a.IsDone && bad.IsDone, "the loads");
        // Settle waits only for the two handles that can still complete. The released load needs
        // this extra wait and the steps after it, so that its prepared object exists and has been
        // disposed before the checks.
        Assert.True(loader.WaitForReads(TimeSpan.FromSeconds(10)));
        _f.Host.Step(2);

        Assert.Equal("ALPHA", a.Result!.Text);
        Assert.Equal(mainThread, buildThread);
        Assert.All(prepared, d => Assert.NotEqual(mainThread, d.Thread));
        // The released load's picture, as it were, is given back rather than left for nobody.
        Assert.True(prepared.Single(d => d.Text == "BETA").Disposed);
        // An object that reached the build step is not disposed by the loader; only the one whose
        // load was released is.
        Assert.False(prepared.Single(d => d.Text == "ALPHA").Disposed);
        Assert.Contains("Res/bad.bin", bad.Error);
        Assert.Contains("not a thing", bad.Error);
        Assert.True(_f.Host.Log.Contains("not a thing", LogLevel.Error));
    }

    [Fact]
    public void A_type_without_a_loader_fails_naming_the_type()
    {
        _f.Write("Res/a.txt", "a");
        // No RegisterType call precedes this load, and registrations belong to one engine, so
        // those made in other tests do not count.
        var h = _f.Engine.Assets.LoadAsync<Disposable>("Res/a.txt");
        _f.Settle(() => h.IsDone, "failure");
        Assert.Contains("Disposable", h.Error);
    }

    /// <summary>
    /// Waits for an instance from a coroutine, which shows that a handle can be yielded. Parent
    /// must be set before the first step, because Start passes it on with the request.
    /// </summary>
    private sealed class Waiter : Component
    {
        public AssetHandle<GameObject>? Handle;
        public bool Resumed;
        public Transform? Parent;

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator<object?> Run()
        {
            Handle = Engine.Assets.InstantiateAsync("Assets/Res/UI/Prefab/UIBag", Parent);
            yield return Handle;
            // Resumed stays false if the load fails, so the test's Settle would then time out
            // instead of carrying on without an instance.
            Resumed = Handle.Succeeded;
        }
    }

    [Fact]
    public void Instances_are_built_under_their_parent_with_local_placement_and_released_with_their_template()
    {
        _f.Write("Res/UI/Prefab/UIBag.tmpl", "object UIBag\n  position 5 0\n  component Probe\n    Speed 2\n  object Grid\n");
        var engine = _f.Engine;
        // The template names Probe as a component, and that name must be registered before the
        // template is built.
        engine.Assets.Components.Register<Probe>();
        var canvas = engine.CreateObject("UICanvas");
        canvas.Transform.LocalPosition = new System.Numerics.Vector3(100, 0, 0);
        var w = engine.CreateObject("waiter").AddComponent<Waiter>();
        w.Parent = canvas.Transform;
        _f.Settle(() => w.Resumed, "routine waiting on the instance handle");
        var bag = w.Handle!.Result!;
        Assert.Same(canvas.Transform, bag.Transform.Parent);
        Assert.Equal(5f, bag.Transform.LocalPosition.X);
        // The template's position is local to the parent: 100 from the canvas plus 5 from the
        // template gives 105 in the world.
        Assert.Equal(105f, bag.Transform.Position.X);
        Assert.Same(bag, engine.Scenes.Find("UICanvas/UIBag"));
        Assert.NotNull(bag.Find("Grid"));
        // The instance was requested without an extension but counts under the .tmpl address. Each
        // live instance holds one reference to its template.
        Assert.Equal(1, engine.Assets.ReferenceCount<Template>("Res/UI/Prefab/UIBag.tmpl"));

        var second = engine.Assets.InstantiateAsync("Res/UI/Prefab/UIBag.tmpl", canvas.Transform);
        _f.Settle(() => second.IsDone, "second instance");
        Assert.NotSame(bag, second.Result);
        Assert.Equal(2, engine.Assets.ReferenceCount<Template>("Res/UI/Prefab/UIBag.tmpl"));

        Assert.True(engine.Assets.ReleaseInstance(bag));
        // ReleaseInstance only queues the destruction; the object is gone after the next step.
        Assert.True(bag.IsAlive || bag.IsDestroyQueued);
        _f.Host.Step();
        Assert.True(bag.IsDestroyed);
        Assert.Equal(1, engine.Assets.ReferenceCount<Template>("Res/UI/Prefab/UIBag.tmpl"));
        // Releasing the handle does the same as ReleaseInstance: it destroys the instance and
        // gives back its template reference, which here is the last.
        engine.Assets.Release(second);
        _f.Host.Step();
        Assert.True(second.Result!.IsDestroyed);
        Assert.Equal(0, engine.Assets.CachedCount);
        // The canvas was created directly and not by the loader, so there is nothing to release
        // and the call returns false.
        Assert.False(engine.Assets.ReleaseInstance(canvas));
    }

    [Fact]
    public void A_window_opened_again_is_built_from_its_kept_template_without_reading_the_file()
    {
        _f.Write("Res/UI/Prefab/UIBag.tmpl", "object UIBag\n  object Grid\n");
        var engine = _f.Engine;
        var first = engine.Assets.InstantiateAsync("Res/UI/Prefab/UIBag.tmpl");
        _f.Settle(() => first.IsDone, "first open");
        var template = first.Template!.ResultObject;
        engine.Assets.Release(first);
        _f.Host.Step();
        // A kept template counts neither as cached nor as referenced, so both numbers are zero
        // although the object is still held for reuse.
        Assert.Equal(0, engine.Assets.CachedCount);
        Assert.Equal(0, engine.Assets.ReferenceCount<Template>("Res/UI/Prefab/UIBag.tmpl"));

        // The file is gone now: only the kept template can build the second window.
        File.Delete(Path.Combine(_f.Root, "Res", "UI", "Prefab", "UIBag.tmpl"));
        var again = engine.Assets.InstantiateAsync("Res/UI/Prefab/UIBag.tmpl");
        _f.Settle(() => again.IsDone, "second open");
        Assert.True(again.Succeeded, again.Error);
        Assert.Same(template, again.Template!.ResultObject);
        Assert.NotNull(again.Result!.Find("Grid"));
        Assert.Equal(1, engine.Assets.ReferenceCount<Template>("Res/UI/Prefab/UIBag.tmpl"));
    }

    [Fact]
    public void Kept_assets_are_disposed_oldest_first_past_the_budget_and_one_heavier_than_it_is_not_kept()
    {
        var loader = _f.Engine.Assets;
        int builds = 0;
        loader.RegisterType(ctx => { builds++; return new Disposable { Text = ctx.Text }; });
        // The callback gives an asset's weight, here its text length, so the sums against the
        // budget of 10 are easy to follow.
        loader.KeepReleased<Disposable>(d => d.Text.Length);
        loader.KeptBytesBudget = 10;
        // Writes, loads and at once releases an asset. The returned object is therefore
        // unreferenced, and its Disposed flag tells whether the loader kept it.
        Disposable Load(string name, string text)
        {
            _f.Write("Res/" + name, text);
            var h = loader.LoadAsync<Disposable>("Res/" + name);
            _f.Settle(() => h.IsDone, name);
            loader.Release(h);
            return h.Result!;
        }
        var a = Load("a.bin", "aaaa");
        var b = Load("b.bin", "bbbb");
        Assert.False(a.Disposed || b.Disposed);
        Assert.Equal((2, 8L), loader.Kept);
        // a and b weigh 4 each, 8 in total. Adding c would make 12, over the budget of 10, so the
        // oldest, a, is disposed and the total is 8 again.
        var c = Load("c.bin", "cccc");
        Assert.True(a.Disposed);
        Assert.False(b.Disposed || c.Disposed);
        // At 11 this one exceeds the whole budget by itself. It is disposed directly and does not
        // push out b and c, so Kept is unchanged.
        var heavy = Load("d.bin", new string('d', 11));
        Assert.True(heavy.Disposed);
        Assert.Equal((2, 8L), loader.Kept);

        // Loaded again, a kept one comes back as it was; a let-go one is built anew.
        var again = loader.LoadAsync<Disposable>("Res/b.bin");
        var rebuilt = loader.LoadAsync<Disposable>("Res/a.bin");
        _f.Settle(() => again.IsDone && rebuilt.IsDone, "loads again");
        Assert.Same(b, again.Result);
        Assert.NotSame(a, rebuilt.Result);
        // Four first loads plus the rebuilt a make five; b came back without a build.
        Assert.Equal(5, builds);
    }

    [Fact]
    public void A_template_with_an_error_fails_its_instance_with_file_line_and_name()
    {
        _f.Write("Res/UI/Prefab/Broken.tmpl", "object Broken\n  component NoSuchThing\n");
        var h = _f.Engine.Assets.InstantiateAsync("Assets/Res/UI/Prefab/Broken.tmpl");
        _f.Settle(() => h.IsDone, "failure");
        // The position is line and column, both counted from 1: two spaces, "component" and a
        // space fill 12 columns, so the unknown name starts at column 13.
        Assert.Contains("Assets/Res/UI/Prefab/Broken.tmpl:2:13", h.Error);
        Assert.Contains("NoSuchThing", h.Error);
        Assert.True(_f.Host.Log.Contains("NoSuchThing", LogLevel.Error));
        Assert.Null(_f.Engine.Scenes.Find("Broken"));
    }

    [Fact]
    public void An_instance_whose_parent_is_destroyed_while_it_loads_is_dropped_without_an_error()
    {
        _f.Write("Res/UI/Prefab/Art.tmpl", "object Art\n  object Sky\n");
        var engine = _f.Engine;
        var window = engine.CreateObject("UIBattle");
        var art = engine.CreateObject("@art", window.Transform);
        var h = engine.Assets.InstantiateAsync("Assets/Res/UI/Prefab/Art.tmpl", art.Transform);
        // The window closes before its art arrives.
        GameObject.Destroy(window);
        _f.Settle(() => h.IsDone, "the art");

        Assert.False(h.Succeeded);
        Assert.Contains("'UIBattle/@art' was destroyed", h.Error);
        Assert.Null(engine.Scenes.Find("Art"));
        Assert.DoesNotContain(_f.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("'Assets/Res/UI/Prefab/Art.tmpl'", h.Error);
        // The dropped instance must not leave its template referenced, or the template could not
        // be let go later.
        Assert.Equal(0, engine.Assets.ReferenceCount<Template>("Res/UI/Prefab/Art.tmpl"));

        // Asked for under a parent that is already gone: the caller's mistake, logged as an error.
        var late = engine.Assets.InstantiateAsync("Assets/Res/UI/Prefab/Art.tmpl", art.Transform);
        // The log must be checked for the absence of errors before this second request, since this
        // one does add an error entry.
        _f.Settle(() => late.IsDone, "the second request");
        Assert.False(late.Succeeded);
        Assert.Contains("was destroyed", late.Error);
        Assert.Contains(_f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Assets/Res/UI/Prefab/Art.tmpl'"));
    }
}
