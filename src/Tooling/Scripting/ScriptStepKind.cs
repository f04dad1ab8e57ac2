namespace Tooling.Scripting;

/// <summary>What a step of a script does.</summary>
public enum ScriptStepKind
{
    /// <summary>"timeout S": the timeout of the waits that follow.</summary>
    Timeout,

    /// <summary>"wait S": let S seconds of engine time pass.</summary>
    Wait,

    /// <summary>"wait-for NAME [S]": until an object of that name is active in the hierarchy.</summary>
    WaitFor,

    /// <summary>"wait-gone NAME [S]": until no object of that name is active in the hierarchy.</summary>
    WaitGone,

    /// <summary>
    /// "wait-text NAME TEXT [S]": until a text on or below the object (any object for "*") contains TEXT; interface
    /// texts and the text meshes of a book's pages both count.
    /// </summary>
    WaitText,

    /// <summary>"click NAME": a tap on the centre of the object's rectangle.</summary>
    Click,

    /// <summary>"click-text TEXT": a tap on the centre of the first shown text that contains TEXT.</summary>
    ClickText,

    /// <summary>
    /// "click-while NAME [N]": taps the object, waiting for each tap to take effect, while it is active; fails
    /// when it is still there after N taps (8 unless given). A game that shows a mark while something is still
    /// to be done (a tile to turn) is played this way.
    /// </summary>
    ClickWhile,

    /// <summary>"click-at X Y": a tap at a window point (pixels, origin top left).</summary>
    ClickAt,

    /// <summary>"hold NAME S": a press on the object held for S seconds.</summary>
    Hold,

    /// <summary>"hold-at X Y S": a press at a window point held for S seconds.</summary>
    HoldAt,

    /// <summary>"drag NAME DX DY [S]": a drag from the object's centre by (DX, DY) window pixels.</summary>
    Drag,

    /// <summary>"drag-at X1 Y1 X2 Y2 [S]": a drag between two window points.</summary>
    DragAt,

    /// <summary>"drag-to NAME TARGET [S]": a drag of the object onto the centre of another, both found by name.</summary>
    DragTo,

    /// <summary>"key KEY": a tap of a key; "back" is Escape.</summary>
    Key,

    /// <summary>"screenshot FILE.png": the window's picture, under the script's output folder.</summary>
    Screenshot,

    /// <summary>"texts": print every visible text.</summary>
    Texts,

    /// <summary>"print TEXT": print a line.</summary>
    Print,
}
