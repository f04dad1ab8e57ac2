using Fablet.Actions;
using Fablet.Components;
using Platform.Core;

namespace Fablet.Reading;

/// <summary>
/// The automatic page turn: with <see cref="ReadingOptions.AutoPageTurn"/> on, once a page's narration has been
/// heard to its end, the next page opens after <see cref="DELAY"/> seconds. The book's own flow comes first: when
/// what a narration's completion sets going turns the page, opens a popup, reads on or waits for the reader's
/// touch, the book decides and nothing is turned. Never from the last page, in "Read by myself", with the
/// narration switched off or while a popup is open; a touch or a key during the pause keeps the page.
/// </summary>
/// <remarks>Lives on the player's object.</remarks>
public class PageTurner : Behaviour
{
    /// <summary>Seconds between the narration's end and the turn.</summary>
    public const float DELAY = 2f;

    // Deep enough for any authored chain; a loop of relations ends at actions already seen.
    private const int MAX_FLOW_ACTIONS = 4096;

    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    private readonly List<BaseAction> narrations = [];
    private Scene? watched;
    private bool ended;
    private float waited = -1f;

    public Player? player;

    /// <summary>Seconds left before the turn; negative while none is coming.</summary>
    public float Remaining => waited < 0f ? -1f : Math.Max(0f, DELAY - waited);

    /// <summary>Whether a turn is coming.</summary>
    public bool IsPending => waited >= 0f;

    /// <summary>Whether what <paramref name="narration"/>'s completion sets going turns or holds the page by itself.</summary>
    public static bool FlowDecides(BaseAction narration)
    {
        ArgumentNullException.ThrowIfNull(narration);
        // The narration itself is not marked seen: a flow that comes back to it reads on.
        var seen = new HashSet<BaseAction>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<BaseAction>();
        Follow(narration, narration.relations?.Where(r => r.exitPoint == "Complete"), seen, queue);
        while (queue.Count > 0 && seen.Count < MAX_FLOW_ACTIONS)
        {
            BaseAction a = queue.Dequeue();
            if (TurnsOrWaits(a))
            {
                return true;
            }

            Follow(a, a.relations, seen, queue);
            foreach (BaseAction child in a.actions)
            {
                if (seen.Add(child))
                {
                    queue.Enqueue(child);
                }
            }
        }

        return false;
    }

    /// <summary>Forgets a coming turn.</summary>
    public void Cancel() => waited = -1f;

    protected override void Update()
    {
        if (player?.project is not { } project)
        {
            return;
        }

        if (!ReferenceEquals(player.currentScene, watched))
        {
            Watch(player.currentScene);
        }

        if (!ended || !CanTurn(project))
        {
            Cancel();
            return;
        }

        if (narrations.Any(IsPlaying))
        {
            // The reader asked to hear more (a replayed sentence): the page waits for that to end.
            ended = false;
            Cancel();
            return;
        }

        if (waited < 0f)
        {
            waited = 0f;
        }
        else if (Interacted())
        {
            ended = false;
            Cancel();
            return;
        }
        else
        {
            waited += Time.unscaledDeltaTime;
        }

        // Nothing else wakes the frame loop while the page stands still.
        Engine.Current.RequestFrame();
        if (waited >= DELAY)
        {
            ended = false;
            Cancel();
            player.NextPage();
        }
    }

    protected override void OnDestroy() => Watch(null);

    private static bool IsPlaying(BaseAction a) => a is KaraokeAction { playing: true } or DialogueAction { playing: true };

    private static bool TurnsOrWaits(BaseAction a) => a is ChangeSceneAction or RestartSceneAction or PopupAction or ChangeLocaleAction
        or KaraokeAction or DialogueAction
        or TapAction or MouseDownAction or MouseUpAction or SwipeAction or DragAction or InteractionSequenceAction or IntersectionAction;

    private static void Follow(BaseAction from, IEnumerable<Relation>? relations, HashSet<BaseAction> seen, Queue<BaseAction> queue)
    {
        if (relations is null || from.project is not { } project)
        {
            return;
        }

        foreach (Relation r in relations)
        {
            if (project.references.TryGetValue(r.actionId, out object? target) && target is BaseAction next && seen.Add(next))
            {
                queue.Enqueue(next);
            }
        }
    }

    private static bool Interacted()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            return true;
        }

        foreach (KeyCode k in Keys)
        {
            if (Input.GetKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }

    private bool CanTurn(Project project) =>
        player is { loading: false, busy: false, readMyself: false } p
        && PlayerServices.ReadingOf(p).AutoPageTurn
        && p.currentPopup is null
        && p.currentScene is { } page && !page.IsPaused
        && project.pages.IndexOf(page) is int index && index >= 0 && index < project.pages.Count - 1;

    private void Watch(Scene? scene)
    {
        foreach (BaseAction a in narrations)
        {
            a.onComplete -= OnNarrationComplete;
        }

        narrations.Clear();
        watched = scene;
        ended = false;
        Cancel();
        if (scene is null)
        {
            return;
        }

        foreach (BaseAction a in scene.allSceneActions)
        {
            if (a is KaraokeAction or DialogueAction)
            {
                narrations.Add(a);
                a.onComplete += OnNarrationComplete;
            }
        }
    }

    private void OnNarrationComplete(int id)
    {
        BaseAction? done = narrations.FirstOrDefault(a => a.id == id);
        if (done is null || player is null)
        {
            return;
        }

        // Only a narration that was heard ends the page's reading; words shown without sound leave it to the reader.
        string? tag = done is KaraokeAction k ? k.tag : ((DialogueAction)done).tag;
        ended = !FlowDecides(done) && (string.IsNullOrEmpty(tag) || PlayerServices.AudioTag(player, tag));
    }
}
