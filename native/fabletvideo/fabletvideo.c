/*
 * fabletvideo: the application's own small door into FFmpeg's libraries. It opens a local clip, describes it,
 * decodes its first picture stream into planar 4:2:0 (converting with libswscale when the decoder gives anything
 * else), seeks, and decodes its first sound stream into interleaved float samples. Every libav result is
 * checked: a damaged or hostile file gives an error code and a message, never a crash, and pictures are bounded
 * in size before anything is allocated for them.
 */
#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/avutil.h>
#include <libavutil/channel_layout.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libavutil/pixdesc.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define FV_EXPORT __attribute__((visibility("default")))

/* Largest picture side accepted, in the file's header and in every decoded frame. */
#define FV_MAX_SIDE 4096
/* Decoding errors in a row after which a stream is given up as unreadable. */
#define FV_MAX_ERRORS 64
/* Longest sound track decoded, in seconds, and the sample rates accepted from a file: together they bound what
   a file can make us allocate (a track claiming a rate of a few hertz would otherwise grow thousandfold when
   resampled). */
#define FV_MAX_SOUND_SECONDS (10.0 * 60.0)
#define FV_MIN_SOURCE_RATE 1000
#define FV_MAX_SOURCE_RATE 768000

enum {
    FV_OK = 0,
    FV_END = 0,
    FV_FRAME = 1,
    FV_ERROR = -1,
};

typedef struct fv_info {
    int32_t width;
    int32_t height;
    double frame_rate;
    double duration;
    int32_t has_audio;
    char pix_fmt[32];
    char color_space[32];
    char color_range[16];
} fv_info;

typedef struct fv_video {
    AVFormatContext *format;
    AVCodecContext *codec;
    AVPacket *packet;
    AVFrame *frame;
    struct SwsContext *scale;
    int stream;
    int width;
    int height;
    enum AVPixelFormat output;
    double time_base;
    int64_t start_pts;
    double skip_before;
    double half_frame;
    int draining;
    int pending;
    int ended;
    AVFrame *converted;
    char error[256];
} fv_video;

static void set_error(char *error, int length, const char *what, int code)
{
    if (!error || length <= 0) {
        return;
    }

    if (code < 0) {
        char reason[AV_ERROR_MAX_STRING_SIZE] = {0};
        if (av_strerror(code, reason, sizeof reason) < 0) {
            snprintf(reason, sizeof reason, "error %d", code);
        }

        snprintf(error, (size_t)length, "%s: %s", what, reason);
    } else {
        snprintf(error, (size_t)length, "%s", what);
    }
}

static void quiet(void)
{
    /* Damaged files make the decoders talk; the caller gets the reason from the returned message instead. */
    av_log_set_level(AV_LOG_QUIET);
}

/* Opens a local file with only the "file" protocol allowed, so a name cannot reach the network or another protocol. */
static int open_input(const char *path, AVFormatContext **format, char *error, int length)
{
    if (!path || !*path) {
        set_error(error, length, "no file named", 0);
        return FV_ERROR;
    }

    size_t n = strlen(path);
    char *url = malloc(n + 6);
    if (!url) {
        set_error(error, length, "out of memory", 0);
        return FV_ERROR;
    }

    memcpy(url, "file:", 5);
    memcpy(url + 5, path, n + 1);
    AVDictionary *options = NULL;
    int r = av_dict_set(&options, "protocol_whitelist", "file", 0);
    if (r >= 0) {
        r = avformat_open_input(format, url, NULL, &options);
    }

    av_dict_free(&options);
    free(url);
    if (r < 0) {
        set_error(error, length, "cannot open the file", r);
        *format = NULL;
        return FV_ERROR;
    }

    r = avformat_find_stream_info(*format, NULL);
    if (r < 0) {
        set_error(error, length, "cannot read the streams", r);
        avformat_close_input(format);
        return FV_ERROR;
    }

    return FV_OK;
}

static int first_stream(AVFormatContext *format, enum AVMediaType type)
{
    for (unsigned i = 0; i < format->nb_streams; i++) {
        AVStream *s = format->streams[i];
        if (s && s->codecpar && s->codecpar->codec_type == type) {
            return (int)i;
        }
    }

    return -1;
}

static double rational(AVRational r) { return r.num > 0 && r.den > 0 ? (double)r.num / r.den : 0.0; }

static void copy_name(char *target, size_t size, const char *name)
{
    snprintf(target, size, "%s", name ? name : "");
}

static void describe(AVFormatContext *format, int stream, fv_info *info)
{
    AVStream *s = format->streams[stream];
    AVCodecParameters *p = s->codecpar;
    memset(info, 0, sizeof *info);
    info->width = p->width;
    info->height = p->height;
    info->frame_rate = rational(s->avg_frame_rate);
    if (!(info->frame_rate > 0)) {
        info->frame_rate = rational(s->r_frame_rate);
    }

    if (s->duration != AV_NOPTS_VALUE && s->duration > 0) {
        info->duration = s->duration * rational(s->time_base);
    } else if (format->duration != AV_NOPTS_VALUE && format->duration > 0) {
        info->duration = format->duration / (double)AV_TIME_BASE;
    }

    if (!isfinite(info->duration) || info->duration < 0) {
        info->duration = 0;
    }

    info->has_audio = first_stream(format, AVMEDIA_TYPE_AUDIO) >= 0;
    copy_name(info->pix_fmt, sizeof info->pix_fmt, p->format >= 0 ? av_get_pix_fmt_name((enum AVPixelFormat)p->format) : NULL);
    copy_name(info->color_space, sizeof info->color_space, av_color_space_name(p->color_space));
    copy_name(info->color_range, sizeof info->color_range, av_color_range_name(p->color_range));
}

/* Opens the decoder of one stream; threads as FFmpeg's own tool uses them by default (one per core, chosen by libavcodec). */
static int open_decoder(AVFormatContext *format, int stream, AVCodecContext **codec, char *error, int length)
{
    AVStream *s = format->streams[stream];
    const AVCodec *decoder = avcodec_find_decoder(s->codecpar->codec_id);
    if (!decoder) {
        set_error(error, length, "no decoder for this stream's format", 0);
        return FV_ERROR;
    }

    *codec = avcodec_alloc_context3(decoder);
    if (!*codec) {
        set_error(error, length, "out of memory", 0);
        return FV_ERROR;
    }

    int r = avcodec_parameters_to_context(*codec, s->codecpar);
    if (r < 0) {
        set_error(error, length, "cannot set up the decoder", r);
        avcodec_free_context(codec);
        return FV_ERROR;
    }

    (*codec)->pkt_timebase = s->time_base;
    (*codec)->thread_count = 0;
    (*codec)->max_pixels = (int64_t)FV_MAX_SIDE * FV_MAX_SIDE;
    r = avcodec_open2(*codec, decoder, NULL);
    if (r < 0) {
        set_error(error, length, "cannot open the decoder", r);
        avcodec_free_context(codec);
        return FV_ERROR;
    }

    return FV_OK;
}

FV_EXPORT void fv_close(fv_video *v)
{
    if (!v) {
        return;
    }

    sws_freeContext(v->scale);
    av_frame_free(&v->converted);
    av_frame_free(&v->frame);
    av_packet_free(&v->packet);
    avcodec_free_context(&v->codec);
    avformat_close_input(&v->format);
    free(v);
}

/* Reads what the clip holds without opening a decoder. */
FV_EXPORT int fv_probe(const char *path, fv_info *info, char *error, int length)
{
    quiet();
    if (!info) {
        return FV_ERROR;
    }

    AVFormatContext *format = NULL;
    if (open_input(path, &format, error, length) != FV_OK) {
        return FV_ERROR;
    }

    int stream = first_stream(format, AVMEDIA_TYPE_VIDEO);
    if (stream < 0) {
        set_error(error, length, "the file has no picture", 0);
        avformat_close_input(&format);
        return FV_ERROR;
    }

    describe(format, stream, info);
    avformat_close_input(&format);
    return FV_OK;
}

/*
 * Opens the clip's first picture stream for decoding. Pictures come out at the size in the file's header, as
 * yuvj420p when the stream is a full-range ("yuvj") one and yuv420p otherwise.
 */
FV_EXPORT fv_video *fv_open(const char *path, fv_info *info, char *error, int length)
{
    quiet();
    fv_video *v = calloc(1, sizeof *v);
    if (!v) {
        set_error(error, length, "out of memory", 0);
        return NULL;
    }

    if (open_input(path, &v->format, error, length) != FV_OK) {
        free(v);
        return NULL;
    }

    v->stream = first_stream(v->format, AVMEDIA_TYPE_VIDEO);
    if (v->stream < 0) {
        set_error(error, length, "the file has no picture", 0);
        fv_close(v);
        return NULL;
    }

    fv_info local;
    fv_info *described = info ? info : &local;
    describe(v->format, v->stream, described);
    v->width = described->width;
    v->height = described->height;
    if (v->width <= 0 || v->height <= 0 || v->width > FV_MAX_SIDE || v->height > FV_MAX_SIDE) {
        set_error(error, length, "the picture size is out of bounds", 0);
        fv_close(v);
        return NULL;
    }

    if (open_decoder(v->format, v->stream, &v->codec, error, length) != FV_OK) {
        fv_close(v);
        return NULL;
    }

    v->packet = av_packet_alloc();
    v->frame = av_frame_alloc();
    if (!v->packet || !v->frame) {
        set_error(error, length, "out of memory", 0);
        fv_close(v);
        return NULL;
    }

    AVStream *s = v->format->streams[v->stream];
    v->output = strncmp(described->pix_fmt, "yuvj", 4) == 0 ? AV_PIX_FMT_YUVJ420P : AV_PIX_FMT_YUV420P;
    v->time_base = rational(s->time_base);
    v->start_pts = s->start_time != AV_NOPTS_VALUE ? s->start_time : 0;
    v->half_frame = described->frame_rate > 0 ? 0.5 / described->frame_rate : 0;
    v->skip_before = -INFINITY;
    return v;
}

/* The next decoded picture in v->frame (1), the end (0) or an error (-1, with v->error set). */
static int decode_next(fv_video *v)
{
    int errors = 0;
    for (;;) {
        if (v->ended) {
            return FV_END;
        }

        int r = avcodec_receive_frame(v->codec, v->frame);
        if (r == 0) {
            return FV_FRAME;
        }

        if (r == AVERROR_EOF) {
            v->ended = 1;
            return FV_END;
        }

        if (r != AVERROR(EAGAIN)) {
            /* A picture the decoder could not make: skipped, as FFmpeg's tool does, unless nothing decodes any more. */
            if (++errors > FV_MAX_ERRORS) {
                set_error(v->error, sizeof v->error, "the pictures cannot be decoded", r);
                return FV_ERROR;
            }
        }

        if (v->draining) {
            if (r == AVERROR(EAGAIN)) {
                v->ended = 1;
                return FV_END;
            }

            continue;
        }

        if (!v->pending) {
            r = av_read_frame(v->format, v->packet);
            if (r < 0) {
                /* The end of the file, or a file cut short: the decoder gives what it still holds, then the end. */
                v->draining = 1;
                r = avcodec_send_packet(v->codec, NULL);
                if (r < 0 && r != AVERROR_EOF) {
                    v->ended = 1;
                    return FV_END;
                }

                continue;
            }

            if (v->packet->stream_index != v->stream) {
                av_packet_unref(v->packet);
                continue;
            }
        }

        r = avcodec_send_packet(v->codec, v->packet);
        if (r == AVERROR(EAGAIN)) {
            /* The decoder is full: it keeps the packet for after its next picture is taken. */
            v->pending = 1;
            continue;
        }

        v->pending = 0;
        av_packet_unref(v->packet);
        if (r == AVERROR_EOF) {
            v->ended = 1;
            return FV_END;
        }

        if (r < 0) {
            if (++errors > FV_MAX_ERRORS) {
                set_error(v->error, sizeof v->error, "the pictures cannot be decoded", r);
                return FV_ERROR;
            }
        } else {
            errors = 0;
        }
    }
}

static double frame_seconds(fv_video *v)
{
    int64_t pts = v->frame->best_effort_timestamp;
    if (pts == AV_NOPTS_VALUE) {
        pts = v->frame->pts;
    }

    return pts == AV_NOPTS_VALUE ? NAN : (pts - v->start_pts) * v->time_base;
}

static void copy_plane(uint8_t *target, int width, int height, const uint8_t *source, int stride)
{
    if (stride == width) {
        memcpy(target, source, (size_t)width * height);
        return;
    }

    for (int y = 0; y < height; y++) {
        memcpy(target + (size_t)y * width, source + (ptrdiff_t)y * stride, (size_t)width);
    }
}

/* Writes v->frame into target as packed Y, U and V planes of the clip's size. */
static int store(fv_video *v, uint8_t *target)
{
    AVFrame *f = v->frame;
    int cw = (v->width + 1) / 2, ch = (v->height + 1) / 2;
    uint8_t *planes[3] = {target, target + (size_t)v->width * v->height, target + (size_t)v->width * v->height + (size_t)cw * ch};
    if (f->width <= 0 || f->height <= 0 || f->width > FV_MAX_SIDE || f->height > FV_MAX_SIDE) {
        set_error(v->error, sizeof v->error, "a decoded picture's size is out of bounds", 0);
        return FV_ERROR;
    }

    if (f->width == v->width && f->height == v->height
        && (f->format == AV_PIX_FMT_YUV420P || f->format == AV_PIX_FMT_YUVJ420P)
        && f->data[0] && f->data[1] && f->data[2] && f->linesize[0] >= v->width && f->linesize[1] >= cw && f->linesize[2] >= cw) {
        copy_plane(planes[0], v->width, v->height, f->data[0], f->linesize[0]);
        copy_plane(planes[1], cw, ch, f->data[1], f->linesize[1]);
        copy_plane(planes[2], cw, ch, f->data[2], f->linesize[2]);
        return FV_OK;
    }

    /* Another format, or a stream that changed size: libswscale makes the clip's own size in 4:2:0, into a frame of
       its own (aligned as it likes), copied out as above. */
    if (!v->converted) {
        v->converted = av_frame_alloc();
        if (!v->converted) {
            set_error(v->error, sizeof v->error, "out of memory", 0);
            return FV_ERROR;
        }

        v->converted->format = v->output;
        v->converted->width = v->width;
        v->converted->height = v->height;
        int r = av_frame_get_buffer(v->converted, 0);
        if (r < 0) {
            av_frame_free(&v->converted);
            set_error(v->error, sizeof v->error, "out of memory", r);
            return FV_ERROR;
        }
    }

    v->scale = sws_getCachedContext(v->scale, f->width, f->height, (enum AVPixelFormat)f->format,
                                    v->width, v->height, v->output, SWS_BILINEAR, NULL, NULL, NULL);
    if (!v->scale) {
        set_error(v->error, sizeof v->error, "cannot convert the decoder's pictures to 4:2:0", 0);
        return FV_ERROR;
    }

    AVFrame *c = v->converted;
    int rows = sws_scale(v->scale, (const uint8_t *const *)f->data, f->linesize, 0, f->height, c->data, c->linesize);
    if (rows <= 0) {
        set_error(v->error, sizeof v->error, "cannot convert a decoded picture", rows);
        return FV_ERROR;
    }

    copy_plane(planes[0], v->width, v->height, c->data[0], c->linesize[0]);
    copy_plane(planes[1], cw, ch, c->data[1], c->linesize[1]);
    copy_plane(planes[2], cw, ch, c->data[2], c->linesize[2]);
    return FV_OK;
}

/* Bytes of one picture as fv_next_frame writes it. */
FV_EXPORT int64_t fv_frame_bytes(const fv_video *v)
{
    if (!v) {
        return 0;
    }

    int64_t cw = (v->width + 1) / 2, ch = (v->height + 1) / 2;
    return (int64_t)v->width * v->height + 2 * cw * ch;
}

/*
 * Decodes the next picture into target (at least fv_frame_bytes long): 1 with its time in *seconds, 0 at the end
 * of the clip, -1 on an error (fv_last_error says which).
 */
FV_EXPORT int fv_next_frame(fv_video *v, uint8_t *target, int64_t length, double *seconds)
{
    if (!v || !target || length < fv_frame_bytes(v)) {
        return FV_ERROR;
    }

    for (;;) {
        int r = decode_next(v);
        if (r != FV_FRAME) {
            return r;
        }

        double t = frame_seconds(v);
        if (!isnan(t) && t < v->skip_before) {
            av_frame_unref(v->frame);
            continue;
        }

        r = store(v, target);
        av_frame_unref(v->frame);
        if (r != FV_OK) {
            return FV_ERROR;
        }

        if (seconds) {
            *seconds = isnan(t) ? -1 : t;
        }

        return FV_FRAME;
    }
}

/*
 * Moves to the picture nearest to the given clip time: the key frame at or before it is looked up and the pictures
 * between are decoded and dropped by the following fv_next_frame calls.
 */
FV_EXPORT int fv_seek(fv_video *v, double seconds)
{
    if (!v || !isfinite(seconds)) {
        return FV_ERROR;
    }

    if (seconds < 0) {
        seconds = 0;
    }

    int64_t target = v->time_base > 0 ? v->start_pts + (int64_t)(seconds / v->time_base) : 0;
    int r = av_seek_frame(v->format, v->stream, target, AVSEEK_FLAG_BACKWARD);
    if (r < 0) {
        /* Some files cannot seek by time stamp: read again from their start instead. */
        r = av_seek_frame(v->format, v->stream, v->start_pts, AVSEEK_FLAG_BACKWARD | AVSEEK_FLAG_ANY);
        if (r < 0) {
            set_error(v->error, sizeof v->error, "cannot seek in the clip", r);
            return FV_ERROR;
        }
    }

    avcodec_flush_buffers(v->codec);
    av_packet_unref(v->packet);
    v->pending = 0;
    v->draining = 0;
    v->ended = 0;
    v->skip_before = seconds > 0 ? seconds - v->half_frame : -INFINITY;
    return FV_OK;
}

/* What the last failed call on v said. */
FV_EXPORT const char *fv_last_error(const fv_video *v) { return v ? v->error : ""; }

/*
 * Decodes the first sound track to interleaved 32-bit float samples at the given rate and channel count. The
 * buffer is allocated here (*samples, to be freed with fv_free) and *count receives the number of floats.
 */
FV_EXPORT int fv_decode_audio(const char *path, int rate, int channels, float **samples, int64_t *count, char *error, int length)
{
    quiet();
    if (!samples || !count || rate < 8000 || rate > 192000 || channels < 1 || channels > 8) {
        set_error(error, length, "bad sound format asked for", 0);
        return FV_ERROR;
    }

    *samples = NULL;
    *count = 0;
    AVFormatContext *format = NULL;
    AVCodecContext *codec = NULL;
    SwrContext *resample = NULL;
    AVPacket *packet = NULL;
    AVFrame *frame = NULL;
    float *out = NULL;
    int64_t used = 0, capacity = 0;
    const int64_t limit = (int64_t)(FV_MAX_SOUND_SECONDS * rate) * channels;
    int result = FV_ERROR;
    AVChannelLayout layout;
    av_channel_layout_default(&layout, channels);

    if (open_input(path, &format, error, length) != FV_OK) {
        goto done;
    }

    int stream = first_stream(format, AVMEDIA_TYPE_AUDIO);
    if (stream < 0) {
        set_error(error, length, "the file has no sound", 0);
        goto done;
    }

    if (open_decoder(format, stream, &codec, error, length) != FV_OK) {
        goto done;
    }

    packet = av_packet_alloc();
    frame = av_frame_alloc();
    if (!packet || !frame) {
        set_error(error, length, "out of memory", 0);
        goto done;
    }

    int errors = 0, draining = 0;
    for (;;) {
        int r = avcodec_receive_frame(codec, frame);
        if (r == AVERROR_EOF) {
            break;
        }

        if (r == AVERROR(EAGAIN)) {
            if (draining) {
                break;
            }

            r = av_read_frame(format, packet);
            if (r < 0) {
                draining = 1;
                if (avcodec_send_packet(codec, NULL) < 0) {
                    break;
                }

                continue;
            }

            if (packet->stream_index == stream) {
                r = avcodec_send_packet(codec, packet);
                if (r < 0 && r != AVERROR(EAGAIN) && ++errors > FV_MAX_ERRORS) {
                    av_packet_unref(packet);
                    set_error(error, length, "the sound cannot be decoded", r);
                    goto done;
                }
            }

            av_packet_unref(packet);
            continue;
        }

        if (r < 0) {
            if (++errors > FV_MAX_ERRORS) {
                set_error(error, length, "the sound cannot be decoded", r);
                goto done;
            }

            continue;
        }

        errors = 0;
        if (frame->sample_rate < FV_MIN_SOURCE_RATE || frame->sample_rate > FV_MAX_SOURCE_RATE
            || frame->ch_layout.nb_channels <= 0 || frame->nb_samples <= 0) {
            av_frame_unref(frame);
            continue;
        }

        if (!resample) {
            /* Set up from the first frame: the stream's header may not have known its layout. */
            r = swr_alloc_set_opts2(&resample, &layout, AV_SAMPLE_FMT_FLT, rate, &frame->ch_layout,
                                    (enum AVSampleFormat)frame->format, frame->sample_rate, 0, NULL);
            if (r < 0 || (r = swr_init(resample)) < 0) {
                av_frame_unref(frame);
                set_error(error, length, "cannot convert the sound", r);
                goto done;
            }
        }

        int64_t room = swr_get_out_samples(resample, frame->nb_samples);
        if (room < 0) {
            av_frame_unref(frame);
            continue;
        }

        if (used + room * channels > limit) {
            av_frame_unref(frame);
            break;
        }

        if (used + room * channels > capacity) {
            int64_t grown = capacity ? capacity * 2 : (int64_t)rate * channels;
            while (grown < used + room * channels) {
                grown *= 2;
            }

            float *bigger = realloc(out, (size_t)grown * sizeof(float));
            if (!bigger) {
                av_frame_unref(frame);
                set_error(error, length, "out of memory", 0);
                goto done;
            }

            out = bigger;
            capacity = grown;
        }

        uint8_t *target = (uint8_t *)(out + used);
        int made = swr_convert(resample, &target, (int)room, (const uint8_t **)frame->extended_data, frame->nb_samples);
        av_frame_unref(frame);
        if (made < 0) {
            /* A frame whose layout changed mid-stream: dropped. */
            continue;
        }

        used += (int64_t)made * channels;
    }

    if (resample) {
        /* What the resampler still holds for the last samples. */
        int64_t room = swr_get_out_samples(resample, 0);
        if (room > 0 && used + room * channels <= limit) {
            float *bigger = used + room * channels > capacity ? realloc(out, (size_t)(used + room * channels) * sizeof(float)) : out;
            if (bigger) {
                out = bigger;
                uint8_t *target = (uint8_t *)(out + used);
                int made = swr_convert(resample, &target, (int)room, NULL, 0);
                if (made > 0) {
                    used += (int64_t)made * channels;
                }
            }
        }
    }

    *samples = out;
    *count = used;
    out = NULL;
    result = FV_OK;

done:
    free(out);
    swr_free(&resample);
    av_frame_free(&frame);
    av_packet_free(&packet);
    avcodec_free_context(&codec);
    avformat_close_input(&format);
    av_channel_layout_uninit(&layout);
    return result;
}

FV_EXPORT void fv_free(void *pointer) { free(pointer); }

/*
 * The benchmark's reference: opens the clip as fv_open does (same decoder, same threads) and decodes every
 * picture, dropping each without copying or converting it. Returns the number of pictures or -1.
 */
FV_EXPORT int fv_bench_decode_all(const char *path)
{
    fv_video *v = fv_open(path, NULL, NULL, 0);
    if (!v) {
        return FV_ERROR;
    }

    int frames = 0;
    int r;
    while ((r = decode_next(v)) == FV_FRAME) {
        av_frame_unref(v->frame);
        frames++;
    }

    fv_close(v);
    return r == FV_ERROR ? FV_ERROR : frames;
}
