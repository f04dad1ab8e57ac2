/*
 * Turns the type name of a record into a fresh action object by looking it up in one static table
 * of creation delegates. Create runs the delegate it finds, so each call through a built-in row
 * gives a new instance, with only its constructor run: Initialize and Begin are not called here. A
 * null or unknown name gives null instead of an exception, and the caller has to handle it.
 * Register writes to the same table that Create and Types read, so a row added or replaced there
 * affects later lookups across the whole process, on whichever thread they run. Types copies the
 * names at the moment it is read.
 */
using System.Collections.Concurrent;

namespace Fablet.Actions;

/// <summary>
/// The action classes behind the values of a record's "type". A type whose class is not in the table yields
/// null, which the scene builder reports as "Action not found: " with the record.
/// </summary>
public static class ActionFactory
{
    /// <summary>
    /// Keys are compared ordinally, so case matters: "Timer" finds a row, "timer" yields null. They
    /// must match the record's text, not the class name: "ToolTip" makes a HintAction, "TapTween" a
    /// TapAction and "ChangeLanguage" a ChangeLocaleAction, so renaming a class is harmless here
    /// while renaming a key stops records from resolving. Two keys may share a class, as "Group"
    /// and "Note" do with GroupAction. A key listed twice makes the constructor throw, which fails
    /// the type's initialization and with it every later use of the factory; Register instead
    /// overwrites through the indexer. The concurrent dictionary lets lookups and registrations
    /// overlap without a lock.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Func<BaseAction>> Table = new(
        [
            new("AnalyticEvent", static () => new AnalyticEventAction()),
            new("Animate", static () => new AnimateAction()),
            new("Animator", static () => new AnimatorAction()),
            new("Audio", static () => new AudioAction()),
            new("Camera", static () => new CameraAction()),
            new("ChangeLanguage", static () => new ChangeLocaleAction()),
            new("ChangeScene", static () => new ChangeSceneAction()),
            new("CheckDirection", static () => new CheckDirectionAction()),
            new("ChooseColor", static () => new ChooseColorAction()),
            new("Component", static () => new ComponentAction()),
            new("ComponentIn", static () => new ComponentInAction()),
            new("ComponentOut", static () => new ComponentOutAction()),
            new("Condition", static () => new ConditionAction()),
            new("Counter", static () => new CounterAction()),
            new("CustomComplete", static () => new CustomCompleteAction()),
            new("Dialogue", static () => new DialogueAction()),
            new("Dispatcher", static () => new DispatcherAction()),
            new("Distributor", static () => new DistributorAction()),
            new("Drag", static () => new DragAction()),
            new("EqualVariable", static () => new EqualVariableAction()),
            new("ForWhile", static () => new ForWhile()),
            new("Glow", static () => new GlowAction()),
            new("Group", static () => new GroupAction()),
            new("HideShow", static () => new HideShowAction()),
            new("Indexator", static () => new IndexatorAction()),
            new("Influence", static () => new InfluenceAction()),
            new("InteractionSequence", static () => new InteractionSequenceAction()),
            new("Intersection", static () => new IntersectionAction()),
            new("Karaoke", static () => new KaraokeAction()),
            new("MathAdd", static () => new MathAddAction()),
            new("MathDistance", static () => new MathDistanceAction()),
            new("MathDiv", static () => new MathDivAction()),
            new("MathMul", static () => new MathMulAction()),
            new("MathRandom", static () => new MathRandomAction()),
            new("MathSub", static () => new MathSubAction()),
            new("MazeOnCollision", static () => new MazeOnCollisionAction()),
            new("MazeOnComplete", static () => new MazeOnCompleteAction()),
            new("MazeOnSolve", static () => new MazeOnSolveAction()),
            new("MazeToggleCollision", static () => new MazeToggleCollisionAction()),
            new("MouseDown", static () => new MouseDownAction()),
            new("MouseUp", static () => new MouseUpAction()),
            new("Note", static () => new GroupAction()),
            new("Particle", static () => new ParticlesAction()),
            new("Path", static () => new PathAction()),
            new("PlayerBind", static () => new PlayerBindAction()),
            new("Popup", static () => new PopupAction()),
            new("PopupComplete", static () => new PopupCompleteAction()),
            new("Random", static () => new RandomAction()),
            new("RenderOrder", static () => new RenderOrderAction()),
            new("RestartScene", static () => new RestartSceneAction()),
            new("Scenario", static () => new ScenarioAction()),
            new("SceneAction", static () => new SceneAction()),
            new("Sender", static () => new SenderAction()),
            new("Sequence", static () => new SequenceAction()),
            new("SetColor", static () => new SetColorAction()),
            new("SetDynamicText", static () => new SetDynamicTextAction()),
            new("SetObjectAttribute", static () => new SetObjectAttributeAction()),
            new("SetOpacity", static () => new SetOpacityAction()),
            new("Shuffle", static () => new ShuffleAction()),
            new("Swipe", static () => new SwipeAction()),
            new("TapTween", static () => new TapAction()),
            new("Timer", static () => new TimerAction()),
            new("ToolTip", static () => new HintAction()),
            new("Transform", static () => new TransformAction()),
            new("Tunnel", static () => new TunnelAction()),
            new("UITextState", static () => new UITextStateAction()),
            new("Url", static () => new OpenURL()),
            new("Variable", static () => new VariableAction()),
            new("VectorVariable", static () => new VectorVariableAction()),
            new("Video", static () => new VideoAction()),
            new("Volume", static () => new VolumeAction()),
        ],
        StringComparer.Ordinal);

    /// <summary>Every type name of the table, in no particular order.</summary>
    public static IReadOnlyCollection<string> Types => [.. Table.Keys];

    /// <summary>A new action of the class for <paramref name="type"/>, or null.</summary>
    public static BaseAction? Create(string? type) =>
        type is not null && Table.TryGetValue(type, out Func<BaseAction>? make) ? make() : null;

    /// <summary>Adds (or replaces) a row of the table.</summary>
    internal static void Register(string type, Func<BaseAction> create) => Table[type] = create;
}
