using System.Globalization;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Popups.Jigsaws;

/// <summary>
/// The controller of a jigsaw popup ("jigsaw"): reads the game's settings from the popup scene's record, asks for
/// the picture, the cut pattern ("jigsaw/" + type + "/data") and its atlas pictures, and builds the board on the
/// popup canvas each time the popup is prepared.
/// </summary>
public class JigsawPopup : BasePopup
{
    public string jigsawType = string.Empty;

    public int atlasCount;

    public bool placeAround;

    public float padding;

    public string backgroundMode = string.Empty;

    public float backgroundOpacity = 0.25f;

    /// <summary>The board; built on the first preparation.</summary>
    public Jigsaw? jigsaw;

    private readonly Dictionary<int, Texture?> atlases = [];
    private Texture? image;
    private List<PieceShape> shapes = [];
    private AudioClip? pickAudio;
    private AudioClip? matchAudio;
    private AudioClip? rotationAudio;
    private bool prepared;

    /// <summary>The resource key of the pattern data of <paramref name="type"/>.</summary>
    public static string DataKey(string type) => "jigsaw/" + type + "/data";

    /// <summary>The resource key of atlas picture <paramref name="index"/> of <paramref name="type"/>.</summary>
    public static string AtlasKey(string type, int index) => "jigsaw/" + type + "/" + index.ToString(CultureInfo.InvariantCulture);

    public override bool IsWon => jigsaw is { completed: true };

    public override void Initialize()
    {
        BorMap record = Record;
        jigsawType = record.Get("jigsaw_type", string.Empty);
        atlasCount = Math.Max(0, record.GetInt("jigsaw_atlas_count", 0));
        placeAround = record.Get("place_around", false);
        padding = record.GetFloat("padding", 0f);
        backgroundMode = record.Get("background_mode", string.Empty);
        backgroundOpacity = record.GetFloat("background_opacity", 0.25f);
        RegisterTexture(record.Get("image", string.Empty), t =>
        {
            image = t;
            Refresh();
        });
        if (jigsawType.Length > 0)
        {
            for (int i = 0; i < atlasCount; i++)
            {
                int index = i;
                RegisterTexture(AtlasKey(jigsawType, i), t =>
                {
                    atlases[index] = t;
                    Refresh();
                });
            }

            RegisterData(DataKey(jigsawType), data =>
            {
                shapes = PieceShape.Read(data);

                // A pattern that arrives after the board was built without it gives the board its pieces; a board
                // in play is never rebuilt under the reader's fingers.
                if (prepared && EngineObject.IsAlive(jigsaw) && jigsaw.pieces.Count == 0)
                {
                    Build();
                }
            });
        }

        RegisterSound(record.Get("pick_audio", default(BorValue)), c => ApplySounds(pickAudio = c));
        RegisterSound(record.Get("match_audio", default(BorValue)), c => ApplySounds(matchAudio = c));
        RegisterSound(record.Get("rotation_audio", default(BorValue)), c => ApplySounds(rotationAudio = c));
    }

    public override void PreparePlaying()
    {
        prepared = true;
        Build();
    }

    public override void StopPlaying()
    {
        prepared = false;
        if (EngineObject.IsAlive(jigsaw))
        {
            jigsaw.Clear();
            jigsaw.sceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(jigsaw))
        {
            Destroy(jigsaw.sceneObject);
        }
    }

    private void Build()
    {
        if (!EngineObject.IsAlive(jigsaw))
        {
            BoardView view = BoardView.Create(PopupPlayer?.popupCanvas?.window, "JigsawBoard", new System.Numerics.Vector2(Jigsaw.BOARD_WIDTH, Jigsaw.BOARD_HEIGHT));
            jigsaw = view.sceneObject.AddComponent<Jigsaw>();
            if (PopupPlayer?.popupCanvas is { } canvas)
            {
                canvas.jigsaw = jigsaw;
            }
        }

        jigsaw.sceneObject.SetActive(true);
        jigsaw.placeAround = placeAround;
        jigsaw.padding = padding;
        jigsaw.backgroundMode = backgroundMode;
        jigsaw.backgroundOpacity = backgroundOpacity;
        jigsaw.sounds = Sounds;
        ApplySounds(null);
        jigsaw.Create(shapes, image, Atlases(), PopupComplete);
    }

    private void ApplySounds(AudioClip? _)
    {
        if (EngineObject.IsAlive(jigsaw))
        {
            jigsaw.pickAudio = pickAudio;
            jigsaw.matchAudio = matchAudio;
            jigsaw.rotationAudio = rotationAudio;
        }
    }

    private Texture?[] Atlases()
    {
        var list = new Texture?[atlasCount];
        foreach (var (index, texture) in atlases)
        {
            list[index] = texture;
        }

        return list;
    }

    private void Refresh()
    {
        if (prepared && EngineObject.IsAlive(jigsaw))
        {
            jigsaw.SetTextures(image, Atlases());
        }
    }
}
