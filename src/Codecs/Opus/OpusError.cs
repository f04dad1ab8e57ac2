namespace Codecs.Opus;

/// <summary>The failure codes of opusfile, with the values opusfile publishes.</summary>
public enum OpusError
{
    OP_FALSE = -1,
    OP_EOF = -2,
    OP_HOLE = -3,
    OP_EREAD = -128,
    OP_EFAULT = -129,
    OP_EIMPL = -130,
    OP_EINVAL = -131,
    OP_ENOTFORMAT = -132,
    OP_EBADHEADER = -133,
    OP_EVERSION = -134,
    OP_ENOTAUDIO = -135,
    OP_EBADPACKET = -136,
    OP_EBADLINK = -137,
    OP_ENOSEEK = -138,
    OP_EBADTIMESTAMP = -139,
}
