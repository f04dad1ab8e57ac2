using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Popups.Matching;

/// <summary>
/// The memory game board: a grid of face-down cards in pairs; the reader turns two at a time and keeps the
/// pairs that match. Won when every card is face up, or (win condition "one") when a winning pair is found.
/// </summary>
public class MatchGame : Behaviour
{
    public const float BOARD_WIDTH = 1433.6f;
    public const float BOARD_HEIGHT = 1075.2f;

    /// <summary>Seconds two cards that do not match stay face up.</summary>
    public const float MISMATCH_DELAY = 0.5f;

    public int columns = 1;

    public int rows = 1;

    public float padding = 1f;

    public WinCondition winCondition = WinCondition.All;

    public List<Card> cards = [];

    /// <summary>The first card of a pair being turned.</summary>
    public Card? openCard;

    public bool interactable;

    public bool won;

    public AudioClip? victoryAudio;

    public AudioClip? matchAudio;

    public AudioClip? rotationAudio;

    public AudioSource? victorySource;

    public AudioSource? matchSource;

    public Action? onComplete;

    public Texture? backside;

    public Texture? background;

    internal GameSounds sounds;

    private RawImage? backgroundImage;

    /// <summary>When the game is won.</summary>
    public enum WinCondition
    {
        All = 0,
        One = 1,
    }

    /// <summary>
    /// Which card record each cell shows, in the order the cells are laid out: cells 2i and 2i + 1 get record
    /// i modulo <paramref name="recordCount"/>, and the cells are shuffled (Fisher–Yates). An odd number of cells
    /// leaves the last cell empty (−1), logged; no records give no cells, logged.
    /// </summary>
    public static int[] Deal(int columns, int rows, int recordCount, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int cells = Math.Max(0, columns) * Math.Max(0, rows);
        if (recordCount <= 0)
        {
            Log.Error("Memory game has no cards");
            return [];
        }

        if (cells % 2 != 0)
        {
            Log.Error("Memory game of " + columns.ToString(CultureInfo.InvariantCulture) + " × " + rows.ToString(CultureInfo.InvariantCulture)
                + " cells has an odd number of cells: the last one stays empty");
        }

        int paired = cells - (cells % 2);
        var deal = new int[cells];
        for (int i = 0; i < paired / 2; i++)
        {
            deal[2 * i] = deal[(2 * i) + 1] = i % recordCount;
        }

        for (int i = paired - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (deal[i], deal[j]) = (deal[j], deal[i]);
        }

        if (paired < cells)
        {
            deal[cells - 1] = -1;
        }

        return deal;
    }

    /// <summary>The card size in a cell: the cell less the padding, then narrowed to the back picture's shape.</summary>
    public static Vector2 CardSize(Vector2 cell, float padding, float backAspect)
    {
        float w = MathF.Max(1f, cell.X - (padding * 50f));
        float h = MathF.Max(1f, cell.Y - (padding * 50f));
        if (backAspect > 0f)
        {
            if (w / h > backAspect)
            {
                w = h * backAspect;
            }
            else
            {
                h = w / backAspect;
            }
        }

        return new Vector2(w, h);
    }

    /// <summary>Deals and lays out the cards of <paramref name="faces"/>; <paramref name="done"/> runs when the game is won.</summary>
    public void Create(IReadOnlyList<CardFace> faces, Action? done, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(faces);
        Clear();
        onComplete = done;
        won = false;
        openCard = null;
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        RectTransform board = (RectTransform)transform;
        RectTransform back = BoardView.Child(board, "MatchBackground", Vector2.Zero, new Vector2(BOARD_WIDTH, BOARD_HEIGHT));
        backgroundImage = back.sceneObject.AddComponent<RawImage>();
        backgroundImage.raycastTarget = false;
        backgroundImage.texture = background;
        if (GetComponent<BoardView>() is { } view)
        {
            view.extent = new Vector2(BOARD_WIDTH, BOARD_HEIGHT);
            view.Refit();
        }

        bool anyWinning = faces.Any(f => f.winning);
        int[] deal = Deal(columns, rows, faces.Count, random ?? Random.Shared);
        var cell = new Vector2(BOARD_WIDTH / columns, BOARD_HEIGHT / rows);
        float aspect = backside is { height: > 0 } t ? t.width / (float)t.height : 0f;
        Vector2 size = CardSize(cell, padding, aspect);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < deal.Length; i++)
        {
            int record = deal[i];
            if (record < 0)
            {
                continue;
            }

            int copy = counts.GetValueOrDefault(record);
            counts[record] = copy + 1;
            var at = new Vector2((-BOARD_WIDTH / 2f) + (((i % columns) + 0.5f) * cell.X), (BOARD_HEIGHT / 2f) - (((i / columns) + 0.5f) * cell.Y));
            RectTransform rt = BoardView.Child(board, "Card_" + record.ToString(CultureInfo.InvariantCulture) + "_" + copy.ToString(CultureInfo.InvariantCulture), at, size);
            Card card = rt.sceneObject.AddComponent<Card>();
            CardFace face = faces[record];
            card.board = this;
            card.cardIndex = record;
            card.winning = !anyWinning || face.winning;
            card.width = size.X;
            card.height = size.Y;
            card.backImage = backside;
            card.frontImage = face.image;
            card.matchAudio = face.matchAudio;
            card.audio1 = face.audio1;
            card.audio2 = face.audio2;
            card.image = rt.sceneObject.AddComponent<RawImage>();
            card.ShowSide(false);
            cards.Add(card);
        }

        interactable = cards.Count > 0;
    }

    /// <summary>Shows pictures that arrived after the board was built.</summary>
    public void SetTextures(Texture? backgroundPicture, Texture? back, IReadOnlyList<CardFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        background = backgroundPicture;
        backside = back;
        if (backgroundImage is not null)
        {
            backgroundImage.texture = background;
        }

        foreach (Card card in cards)
        {
            card.backImage = back;
            if (card.cardIndex >= 0 && card.cardIndex < faces.Count)
            {
                card.frontImage = faces[card.cardIndex].image;
            }

            card.ShowSide(card.showFrontImage);
        }
    }

    /// <summary>A tap on <paramref name="card"/>.</summary>
    public void OnCardTap(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!interactable || won || card.animationPlaying || card.frontSide)
        {
            return;
        }

        if (openCard is null)
        {
            sounds.Play(card.audio1, rotationAudio);
            card.Turn(true, null);
            openCard = card;
            return;
        }

        sounds.Play(card.audio2, rotationAudio);
        card.Turn(true, null);
        Card first = openCard;
        openCard = null;
        if (card.cardIndex == first.cardIndex)
        {
            won = IsWon(card);
            if (won)
            {
                interactable = false;
                victorySource = sounds.Play(victoryAudio);
            }

            AudioClip? match = AudioClip.IsAlive(card.matchAudio) ? card.matchAudio : matchAudio;
            matchSource = sounds.Play(match);
            if (won)
            {
                float wait = MathF.Max(MathF.Max(GameSounds.Length(match), GameSounds.Length(victoryAudio)), (2f * Card.HALF_TURN) + 0.05f);
                Tween.Delay(wait, () => onComplete?.Invoke()).Target(this).Begin();
            }

            return;
        }

        // Two cards that differ stay up for a moment; the board waits for them to go down again.
        interactable = false;
        Tween.Delay(MISMATCH_DELAY + (2f * Card.HALF_TURN), () =>
        {
            first.Turn(false, null);
            card.Turn(false, () => interactable = !won);
        }).Target(this).Begin();
    }

    /// <summary>Removes every card.</summary>
    public void Clear()
    {
        Tween.Stop(this);
        foreach (Card c in cards)
        {
            Tween.Stop(c);
        }

        cards.Clear();
        openCard = null;
        interactable = false;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.sceneObject);
        }

        backgroundImage = null;
    }

    // "one": a winning pair wins; otherwise (and for "all") the game is won when every card is face up.
    private bool IsWon(Card matched) =>
        (winCondition == WinCondition.One && matched.winning) || cards.All(c => c.frontSide);
}
