/*
 * Builds one-scene projects from records and checks how their actions start each other through
 * relations, step through sequences, complete, pause and read values. A test passes its records to
 * Build, runs Play when it depends on autostart, pausing or a scene restart, then calls entry
 * points on actions looked up by id. Probe actions write what reached them to the static
 * ProbeAction.Journal, and most assertions compare that journal in order. xUnit creates a new
 * instance of the class for every test case, so each case has its own harness, disposed
 * afterwards.
 */
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests;

public sealed class ActionTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    private static List<string> Journal => ProbeAction.Journal;

    /// <summary>
    /// The scene has id 100, which is where the expected "scene-100" tween tags come from, and a
    /// single node, 300, the only id that can resolve as a node target.
    /// </summary>
    private Project Build(params BorMap[] actions) =>
        h.Build(Doc.Project(Doc.Maps(Doc.Scene(100, "scene2d", "", ("nodes", Doc.Maps(Doc.Node(300, "three"))), ("actions", Doc.Maps(actions))))));

    private static void Play(Scene s)
    {
        s.PreparePlaying();
        s.AwakeActions();
        s.StartPlaying();
    }

    private static BorMap Probe(int id, params BorMap[] relations) =>
        relations.Length == 0 ? Doc.Action(id, "Probe") : Doc.Action(id, "Probe", ("relations", Doc.Rels(relations)));

    [Fact]
    public void RelationsFireSynchronouslyInRecordOrder()
    {
        // Firing is depth first: 2 runs its own Start relation to 4 before the group goes on to 3,
        // hence 2, 4, 3. Id 99 matches no action and is passed over without ending the list. The
        // Stop relation of 2 stays silent, because only its Start exit fires.
        Project p = Build(
            Doc.Action(1, "Group", ("autostart", true), ("relations", Doc.Rels(Doc.Rel(2, "Start", "Start"), Doc.Rel(99, "Start", "Start"), Doc.Rel(3, "Start", "Start")))),
            Probe(2, Doc.Rel(4, "Start", "Start"), Doc.Rel(3, "Stop", "Stop")),
            Probe(3),
            Probe(4));

        Play(p.scenes[0]);

        Assert.Equal(["2.Begin", "4.Begin", "3.Begin"], Journal);
    }

    [Fact]
    public void AutoStartReachesChildrenOfGroupsOnly()
    {
        // Probes 2 and 6 start because only groups stand above them, even nested ones. Probe 4
        // sits inside a sequence and stays idle despite its autostart, and the SceneAction's
        // autostart never reaches 8.
        Project p = Build(
            Doc.Action(1, "Group", ("actions", Doc.Maps(Doc.Action(2, "Probe", ("autostart", true)),
                Doc.Action(5, "Group", ("actions", Doc.Maps(Doc.Action(6, "Probe", ("autostart", true)))))))),
            Doc.Action(3, "Sequence", ("actions", Doc.Maps(Doc.Action(4, "Probe", ("autostart", true))))),
            Doc.Action(7, "SceneAction", ("autostart", true), ("relations", Doc.Rels(Doc.Rel(8, "Start", "Start")))),
            Probe(8));

        Play(p.scenes[0]);

        Assert.Equal(["2.Begin", "6.Begin"], Journal);
        // The actions list holds top-level records only, while allSceneActions also counts the
        // nested ones: 1 to 8. Four of those are probes: 2, 4, 6 and 8.
        Assert.Equal([1, 3, 7, 8], p.scenes[0].actions.Select(a => a.id));
        Assert.Equal(8, p.scenes[0].allSceneActions.Count);
        Assert.Equal(4, p.scenes[0].GetActionsList(typeof(ProbeAction).FullName!)!.Count);
    }

    [Theory]
    [InlineData(false, 4, "10,11,12")]
    [InlineData(true, 4, "10,11,12,10")]
    [InlineData(true, 7, "10,11,12,10,11,12,10")]
    public void ASequenceStepsThroughItsRelations(bool loop, int activations, string expected)
    {
        // Each activation fires the Start relation to 20 and then one Sequence relation, in record
        // order. With three steps, a fourth activation wraps to 10 when looping; otherwise it
        // still reaches 20 but fires no step.
        Project p = Build(
            Doc.Action(1, "Sequence", ("loop", loop), ("relations", Doc.Rels(
                Doc.Rel(10, "Start", "Sequence"), Doc.Rel(20, "Start", "Start"), Doc.Rel(11, "Start", "Sequence"), Doc.Rel(12, "Start", "Sequence")))),
            Probe(10), Probe(11), Probe(12), Probe(20));
        Scene s = p.scenes[0];
        Play(s);
        var seq = PlayerHarness.Ref<SequenceAction>(p, 1);

        for (int i = 0; i < activations; i++)
        {
            seq.InvokeMethod("Start");
        }

        // Drops the entries of 20 and keeps the id before the dot, so "10.Begin" becomes "10" and
        // only the steps are compared.
        Assert.Equal(expected, string.Join(",", Journal.Where(j => j != "20.Begin").Select(j => j.Split('.')[0])));
        Assert.Equal(activations, Journal.Count(j => j == "20.Begin"));

        // A restart of the scene starts the sequence over.
        Journal.Clear();
        s.StopPlaying();
        Play(s);
        seq.InvokeMethod("On");
        Assert.Equal(["20.Begin", "10.Begin"], Journal);
    }

    [Fact]
    public void ASequenceWithAValueOnlyHearsOn()
    {
        // Start with a value is ignored, while On with 5 hands the value to both targets. A probe
        // journals the value first and its Begin second, giving two entries per target.
        Project p = Build(
            Doc.Action(1, "Sequence", ("relations", Doc.Rels(Doc.Rel(10, "Start", "Sequence"), Doc.Rel(20, "Start", "Start")))),
            Probe(10), Probe(20));
        var seq = PlayerHarness.Ref<SequenceAction>(p, 1);

        seq.InvokeMethod("Start", 5);
        Assert.Empty(Journal);

        seq.InvokeMethod("On", 5);
        Assert.Equal(["20.Start=5", "20.Begin", "10.Start=5", "10.Begin"], Journal);
    }

    [Fact]
    public void AComponentEntersThroughItsInChildrenAndCompletesThroughItsOut()
    {
        // On the component runs ComponentIn 2, whose Start relation begins 3, which in turn starts
        // ComponentOut 4. That fires the component's own Complete relation to 20, and onComplete
        // reports the component's id, 1.
        Project p = Build(
            Doc.Action(1, "Component", ("relations", Doc.Rels(Doc.Rel(20, "Start", "Complete"))), ("actions", Doc.Maps(
                Doc.Action(2, "ComponentIn", ("relations", Doc.Rels(Doc.Rel(3, "Start", "Start")))),
                Probe(3, Doc.Rel(4, "Start", "Start")),
                Doc.Action(4, "ComponentOut")))),
            Probe(20));
        var completed = new List<int>();
        PlayerHarness.Ref<BaseAction>(p, 1).onComplete += completed.Add;

        PlayerHarness.Ref<BaseAction>(p, 1).InvokeMethod("On");

        Assert.Equal(["3.Begin", "20.Begin"], Journal);
        Assert.Equal([1], completed);
    }

    [Fact]
    public void CompletionListenersRunAfterTheCompleteRelations()
    {
        Project p = Build(Probe(1, Doc.Rel(12, "Stop", "Complete")), Probe(12));
        var source = PlayerHarness.Ref<ProbeAction>(p, 1);
        var target = PlayerHarness.Ref<ProbeAction>(p, 12);
        bool stoppedFirst = false;
        // Samples the target's state at the moment the listener runs, so the flag is true only if
        // the Complete relation had already stopped 12.
        source.onComplete += _ => stoppedFirst = target.Stopped;

        source.Complete();

        Assert.True(stoppedFirst);
        Assert.Equal(["12.Stop"], Journal);
    }

    [Fact]
    public void PauseReachesEveryActionOnceAndStoppingStopsTheSceneTweens()
    {
        var tweens = new RecordingTweens();
        h.Player.tweens = tweens;
        Project p = Build(Doc.Action(1, "Group", ("actions", Doc.Maps(Probe(2)))), Probe(3));
        Scene s = p.scenes[0];
        Play(s);

        // Setting the same value again must add no calls: three entries are one for each of
        // actions 1, 2 and 3, with 2 nested in the group.
        s.IsPaused = true;
        s.IsPaused = true;
        Assert.Equal(Enumerable.Repeat("pause scene-100-actions", 3), tweens.Calls);

        tweens.Calls.Clear();
        s.IsPaused = false;
        s.StopPlaying();
        Assert.Equal([.. Enumerable.Repeat("unpause scene-100-actions", 3), "stop scene-100", "stop scene-100-actions"], tweens.Calls);
    }

    [Fact]
    public void ARelationLoopIsCutWithAnErrorInsteadOfOverflowingTheStack()
    {
        // Two relations per probe make the cycle branch. If only the deepest call gave up, every
        // level would go on to its second relation and the work would double per level. One error
        // and about 1000 journal entries show that the whole chain is abandoned.
        Project p = Build(
            Probe(1, Doc.Rel(2, "Start", "Start"), Doc.Rel(2, "Start", "Start")),
            Probe(2, Doc.Rel(1, "Start", "Start"), Doc.Rel(1, "Start", "Start")),
            Probe(5, Doc.Rel(6, "Start", "Start")),
            Probe(6));

        PlayerHarness.Ref<BaseAction>(p, 1).Begin();

        Assert.Single(h.Errors, e => e.StartsWith("Relation chain stopped: more than 1000 nested firings", StringComparison.Ordinal));
        Assert.InRange(Journal.Count, BaseAction.MAX_RELATION_DEPTH, BaseAction.MAX_RELATION_DEPTH + 2);

        // The next chain runs normally.
        Journal.Clear();
        // The cut must not outlast its chain: a nesting count left at the limit would block this
        // one as well.
        PlayerHarness.Ref<BaseAction>(p, 5).Begin();
        Assert.Equal(["5.Begin", "6.Begin"], Journal);
    }

    [Fact]
    public void TargetsResolveToNodesOnly()
    {
        // Of the listed ids, 300 is a node, 99 does not exist and 1 is an action, so just 300
        // survives. Action 4 gives its list as an int array instead of Doc.List and resolves the
        // same way.
        Project p = Build(
            Doc.Action(1, "Group", ("object", 300), ("objects", Doc.List(300, 99, 1))),
            Doc.Action(2, "Group", ("object", 1)),
            Doc.Action(4, "Group", ("objects", new[] { 300 })));

        var one = PlayerHarness.Ref<BaseAction>(p, 1);
        Assert.Same(p.references[300], one.targetNode);
        Assert.Equal([300], one.targetNodes.Select(n => n.id));
        Assert.Null(PlayerHarness.Ref<BaseAction>(p, 2).targetNode);
        Assert.Empty(PlayerHarness.Ref<BaseAction>(p, 2).targetNodes);
        Assert.Single(PlayerHarness.Ref<BaseAction>(p, 4).targetNodes);
        Assert.Equal("scene-100-actions", one.tweenSceneTag);
    }

    /// <summary>
    /// 2.5 goes to 2 and 3.5 to 4, which neither truncation nor rounding away from zero would both
    /// give. Text is not parsed, so "7" yields null.
    /// </summary>
    public static TheoryData<object?, int?> IntValues => new()
    {
        { 2.5f, 2 },
        { 3.5, 4 },
        { -2.5f, -2 },
        { 7, 7 },
        { "7", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(IntValues))]
    public void RelationValuesRoundHalvesToEven(object? value, int? expected) =>
        Assert.Equal(expected, BaseAction.GetIntValue(value));

    [Fact]
    public void ANodeValueGivesItsAttribute()
    {
        Project p = Build();
        var node = PlayerHarness.Ref<Node>(p, 300);
        // A node with no attribute set gives null, not zero.
        Assert.Null(BaseAction.GetIntValue(node));
        node.attribute = 7;
        Assert.Equal(7, BaseAction.GetIntValue(node));
        Assert.Equal(7f, BaseAction.GetFloatValue(node));
    }

    [Fact]
    public void CustomCompleteIsActiveBetweenStartAndStop()
    {
        // Neither a reset nor a completion clears isActive; here the Off entry point does. The
        // whole number 2 in the record is read as the float 2.
        Project p = Build(Doc.Action(1, "CustomComplete", ("time", 2)));
        var action = PlayerHarness.Ref<CustomCompleteAction>(p, 1);

        action.InvokeMethod("Start");
        Assert.True(action.isActive);
        action.ResetAction();
        action.Complete();
        Assert.True(action.isActive);
        action.InvokeMethod("Off");
        Assert.False(action.isActive);
        Assert.Equal(2f, action.time);
    }
}
