namespace FabletStandartAssets;

/// <summary>The kind of value a <see cref="BorValue"/> holds.</summary>
public enum BorKind : byte
{
    Null = 0,
    Map,
    List,
    String,
    Integer,
    Float,
    Double,
    Boolean,
    Timestamp,
    Vector2,
    Vector3,
    Vector4,
    Color,
    BoolArray,
    ByteArray,
    IntArray,
    FloatArray,
    Vector2Array,
    Vector3Array,
    Vector4Array,
    ColorArray,
}
