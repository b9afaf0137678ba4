/* videodec: FFmpeg demuxing, decoding and RGBA conversion behind a flat C API (see videodec.h). */
#define _GNU_SOURCE
#include "videodec.h"

#include <errno.h>
#include <fcntl.h>
#include <math.h>
#include <stdarg.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libswscale/swscale.h>

/* Custom I/O reads in blocks of this size. */
#define VD_IO_BUFFER 65536
/* Undecodable packets tolerated in a row (no picture between them) before the clip counts as broken. */
#define VD_MAX_BAD_PACKETS 64

struct vd_decoder {
    AVFormatContext *format;
    AVCodecContext *codec;
    struct SwsContext *sws;
    AVPacket *packet;
    AVFrame *frame;
    int stream_index;
    AVRational time_base;
    int64_t start_pts;
    vd_info info;
    int threads;
    atomic_int aborted;
    int draining;
    int bad_packets;
    double skip_before; /* frames earlier than this (seconds) are dropped after a seek; < 0 when none */
    int64_t next_index; /* frame index when a frame carries no timestamp */

    /* Custom I/O over a file range (fd >= 0) or a memory buffer. */
    AVIOContext *io;
    int fd;
    const uint8_t *memory;
    int64_t io_offset;
    int64_t io_length;
    int64_t io_position;

    char error[512];
};

static int fail(vd_decoder *dec, const char *fmt, ...) {
    va_list args;
    va_start(args, fmt);
    vsnprintf(dec->error, sizeof dec->error, fmt, args);
    va_end(args);
    return VD_ERROR;
}

static int fail_av(vd_decoder *dec, const char *what, int code) {
    char text[AV_ERROR_MAX_STRING_SIZE * 2];
    if (atomic_load(&dec->aborted))
        return fail(dec, "%s: aborted", what);
    av_strerror(code, text, sizeof text);
    return fail(dec, "%s: %s", what, text);
}

static int interrupt_requested(void *opaque) {
    return atomic_load(&((vd_decoder *)opaque)->aborted);
}

vd_decoder *vd_create(int32_t threads) {
    static atomic_int log_level_set;
    if (!atomic_exchange(&log_level_set, 1)) {
        /* Failures come back as texts through vd_last_error; FFmpeg's own console lines only when asked. */
        av_log_set_level(getenv("LANTERNKIT_VIDEODEC_LOG") ? AV_LOG_WARNING : AV_LOG_QUIET);
        avformat_network_init();
    }
    vd_decoder *dec = calloc(1, sizeof *dec);
    if (!dec)
        return NULL;
    dec->threads = threads < 0 ? 0 : threads;
    dec->fd = -1;
    dec->stream_index = -1;
    dec->skip_before = -1;
    return dec;
}

void vd_abort(vd_decoder *dec) {
    if (dec)
        atomic_store(&dec->aborted, 1);
}

const char *vd_last_error(const vd_decoder *dec) {
    return dec ? dec->error : "no decoder";
}

void vd_close(vd_decoder *dec) {
    if (!dec)
        return;
    avcodec_free_context(&dec->codec);
    avformat_close_input(&dec->format);
    if (dec->io) {
        av_freep(&dec->io->buffer);
        avio_context_free(&dec->io);
    }
    if (dec->fd >= 0)
        close(dec->fd);
    sws_freeContext(dec->sws);
    av_packet_free(&dec->packet);
    av_frame_free(&dec->frame);
    free(dec);
}

/* ---- custom I/O over a byte range of a file or over memory ---- */

static int io_read(void *opaque, uint8_t *buffer, int size) {
    vd_decoder *dec = opaque;
    int64_t left = dec->io_length - dec->io_position;
    if (left <= 0)
        return AVERROR_EOF;
    if (size > left)
        size = (int)left;
    if (dec->memory) {
        memcpy(buffer, dec->memory + dec->io_position, (size_t)size);
    } else {
        ssize_t got = pread(dec->fd, buffer, (size_t)size, dec->io_offset + dec->io_position);
        if (got < 0)
            return AVERROR(errno);
        if (got == 0)
            return AVERROR_EOF;
        size = (int)got;
    }
    dec->io_position += size;
    return size;
}

static int64_t io_seek(void *opaque, int64_t offset, int whence) {
    vd_decoder *dec = opaque;
    int64_t target;
    switch (whence & ~AVSEEK_FORCE) {
    case AVSEEK_SIZE: return dec->io_length;
    case SEEK_SET: target = offset; break;
    case SEEK_CUR: target = dec->io_position + offset; break;
    case SEEK_END: target = dec->io_length + offset; break;
    default: return AVERROR(EINVAL);
    }
    if (target < 0 || target > dec->io_length)
        return AVERROR(EINVAL);
    dec->io_position = target;
    return target;
}

static int make_custom_io(vd_decoder *dec) {
    uint8_t *buffer = av_malloc(VD_IO_BUFFER);
    if (!buffer)
        return fail(dec, "out of memory");
    dec->io = avio_alloc_context(buffer, VD_IO_BUFFER, 0, dec, io_read, NULL, io_seek);
    if (!dec->io) {
        av_free(buffer);
        return fail(dec, "out of memory");
    }
    return VD_OK;
}

/* ---- opening ---- */

/* True when the container's header already names the picture stream's codec, size and frame rate (MP4 and
 * WebM do): probing the stream then only decodes frames to learn what the player never uses, and costs
 * a second decoder's memory and about 15 ms of every prepare at 1080p. */
static int header_is_complete(const AVFormatContext *format) {
    int index = av_find_best_stream((AVFormatContext *)format, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (index < 0)
        return 0;
    const AVStream *stream = format->streams[index];
    const AVCodecParameters *par = stream->codecpar;
    AVRational rate = stream->avg_frame_rate.num > 0 ? stream->avg_frame_rate : stream->r_frame_rate;
    return par->codec_id != AV_CODEC_ID_NONE && par->width > 0 && par->height > 0 && rate.num > 0 && rate.den > 0;
}

static int open_input(vd_decoder *dec, const char *url, int local_only) {
    if (dec->format || dec->codec)
        return fail(dec, "decoder is already open");

    AVFormatContext *format = avformat_alloc_context();
    if (!format)
        return fail(dec, "out of memory");
    format->interrupt_callback.callback = interrupt_requested;
    format->interrupt_callback.opaque = dec;
    if (dec->io) {
        format->pb = dec->io;
        format->flags |= AVFMT_FLAG_CUSTOM_IO;
    }

    AVDictionary *options = NULL;
    if (local_only)
        av_dict_set(&options, "protocol_whitelist", "file", 0);
    else
        av_dict_set(&options, "rw_timeout", "15000000", 0); /* microseconds: a dead server fails instead of hanging */
    int ret = avformat_open_input(&format, url, NULL, &options);
    av_dict_free(&options);
    if (ret < 0)
        return fail_av(dec, "cannot open video", ret); /* avformat_open_input freed format */
    dec->format = format;

    if (!header_is_complete(format)) {
        ret = avformat_find_stream_info(format, NULL);
        if (ret < 0)
            return fail_av(dec, "cannot read stream information", ret);
    }

    int index = av_find_best_stream(format, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (index < 0)
        return fail(dec, "no video stream in the file");
    AVStream *stream = format->streams[index];
    AVCodecParameters *par = stream->codecpar;
    const AVCodec *decoder = avcodec_find_decoder(par->codec_id);
    if (!decoder)
        return fail(dec, "unsupported video codec '%s'", avcodec_get_name(par->codec_id));
    if (par->width <= 0 || par->height <= 0 || par->width > 16384 || par->height > 16384)
        return fail(dec, "video has an invalid picture size %dx%d", par->width, par->height);

    dec->codec = avcodec_alloc_context3(decoder);
    if (!dec->codec)
        return fail(dec, "out of memory");
    ret = avcodec_parameters_to_context(dec->codec, par);
    if (ret < 0)
        return fail_av(dec, "cannot set up the video decoder", ret);
    dec->codec->thread_count = dec->threads;
    dec->codec->thread_type = FF_THREAD_FRAME | FF_THREAD_SLICE;
    ret = avcodec_open2(dec->codec, decoder, NULL);
    if (ret < 0)
        return fail_av(dec, "cannot open the video decoder", ret);

    dec->packet = av_packet_alloc();
    dec->frame = av_frame_alloc();
    if (!dec->packet || !dec->frame)
        return fail(dec, "out of memory");

    dec->stream_index = index;
    dec->time_base = stream->time_base;
    dec->start_pts = stream->start_time != AV_NOPTS_VALUE ? stream->start_time : 0;

    vd_info *info = &dec->info;
    info->width = par->width;
    info->height = par->height;
    AVRational rate = av_guess_frame_rate(format, stream, NULL);
    info->frame_rate = rate.num > 0 && rate.den > 0 ? av_q2d(rate) : 0;
    if (stream->duration != AV_NOPTS_VALUE && stream->duration > 0)
        info->duration = stream->duration * av_q2d(stream->time_base);
    else if (format->duration != AV_NOPTS_VALUE && format->duration > 0)
        info->duration = (double)format->duration / AV_TIME_BASE;
    if (stream->nb_frames > 0) {
        info->frame_count = stream->nb_frames;
        info->frame_count_exact = 1;
    } else {
        info->frame_count = llround(info->duration * info->frame_rate);
    }
    for (unsigned i = 0; i < format->nb_streams; i++)
        if (format->streams[i]->codecpar->codec_type == AVMEDIA_TYPE_AUDIO)
            info->audio_tracks++;
    /* Only the picture stream is read; the demuxer may skip the rest. */
    for (unsigned i = 0; i < format->nb_streams; i++)
        if ((int)i != index)
            format->streams[i]->discard = AVDISCARD_ALL;
    return VD_OK;
}

int32_t vd_open_file(vd_decoder *dec, const char *path) {
    if (!dec || !path || !*path)
        return dec ? fail(dec, "no file path given") : VD_ERROR;
    struct stat st;
    if (stat(path, &st) != 0)
        return fail(dec, "cannot open video '%s': %s", path, strerror(errno));
    if (!S_ISREG(st.st_mode))
        return fail(dec, "cannot open video '%s': not a regular file", path);
    /* The "file:" prefix keeps a path with a colon from being taken as another protocol. */
    size_t size = strlen(path) + 6;
    char *url = malloc(size);
    if (!url)
        return fail(dec, "out of memory");
    snprintf(url, size, "file:%s", path);
    int ret = open_input(dec, url, 1);
    free(url);
    return ret;
}

int32_t vd_open_url(vd_decoder *dec, const char *url) {
    if (!dec || !url || !*url)
        return dec ? fail(dec, "no URL given") : VD_ERROR;
    return open_input(dec, url, 0);
}

int32_t vd_open_file_range(vd_decoder *dec, const char *path, int64_t offset, int64_t length) {
    if (!dec || !path || !*path)
        return dec ? fail(dec, "no file path given") : VD_ERROR;
    if (offset < 0 || length <= 0)
        return fail(dec, "invalid byte range %lld+%lld", (long long)offset, (long long)length);
    if (dec->fd >= 0 || dec->io)
        return fail(dec, "decoder is already open");
    dec->fd = open(path, O_RDONLY | O_CLOEXEC);
    if (dec->fd < 0)
        return fail(dec, "cannot open video '%s': %s", path, strerror(errno));
    struct stat st;
    if (fstat(dec->fd, &st) != 0 || !S_ISREG(st.st_mode))
        return fail(dec, "cannot open video '%s': not a regular file", path);
    if (offset > st.st_size || length > st.st_size - offset)
        return fail(dec, "byte range %lld+%lld lies beyond the end of '%s' (%lld bytes)",
                    (long long)offset, (long long)length, path, (long long)st.st_size);
    dec->io_offset = offset;
    dec->io_length = length;
    if (make_custom_io(dec) != VD_OK)
        return VD_ERROR;
    return open_input(dec, "", 1);
}

int32_t vd_open_memory(vd_decoder *dec, const uint8_t *data, int64_t length) {
    if (!dec || !data || length <= 0)
        return dec ? fail(dec, "no video data given") : VD_ERROR;
    if (dec->io)
        return fail(dec, "decoder is already open");
    dec->memory = data;
    dec->io_length = length;
    if (make_custom_io(dec) != VD_OK)
        return VD_ERROR;
    return open_input(dec, "", 1);
}

/* ---- queries ---- */

int32_t vd_info_get(const vd_decoder *dec, vd_info *info) {
    if (!dec || !info || !dec->codec)
        return VD_ERROR;
    *info = dec->info;
    return VD_OK;
}

int64_t vd_frame_buffer_size(const vd_decoder *dec) {
    if (!dec || !dec->codec)
        return 0;
    return (int64_t)dec->info.width * dec->info.height * 4 + VD_FRAME_PADDING;
}

/* ---- decoding ---- */

static double frame_time(vd_decoder *dec, const AVFrame *frame) {
    int64_t pts = frame->best_effort_timestamp != AV_NOPTS_VALUE ? frame->best_effort_timestamp : frame->pts;
    if (pts == AV_NOPTS_VALUE)
        return dec->info.frame_rate > 0 ? dec->next_index / dec->info.frame_rate : 0;
    return (pts - dec->start_pts) * av_q2d(dec->time_base);
}

static int convert(vd_decoder *dec, const AVFrame *frame, uint8_t *rgba) {
    int width = dec->info.width, height = dec->info.height;
    /* A stream that changes its picture size midway is scaled back to the size it announced. */
    dec->sws = sws_getCachedContext(dec->sws, frame->width, frame->height, frame->format,
                                    width, height, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
    if (!dec->sws)
        return fail(dec, "cannot convert pixel format '%s' to RGBA",
                    av_get_pix_fmt_name(frame->format) ? av_get_pix_fmt_name(frame->format) : "unknown");
    uint8_t *planes[4] = { rgba, NULL, NULL, NULL };
    int strides[4] = { width * 4, 0, 0, 0 };
    if (sws_scale(dec->sws, (const uint8_t *const *)frame->data, frame->linesize, 0, frame->height, planes, strides) != height)
        return fail(dec, "RGBA conversion failed");
    return VD_OK;
}

int32_t vd_decode_next(vd_decoder *dec, uint8_t *rgba, int64_t capacity, double *time, int64_t *frame_index) {
    if (!dec || !dec->codec)
        return dec ? fail(dec, "decoder is not open") : VD_ERROR;
    if (!rgba || capacity < vd_frame_buffer_size(dec))
        return fail(dec, "frame buffer too small: %lld bytes, %lld needed", (long long)capacity,
                    (long long)vd_frame_buffer_size(dec));
    double half_frame = dec->info.frame_rate > 0 ? 0.5 / dec->info.frame_rate : 0;

    for (;;) {
        if (atomic_load(&dec->aborted))
            return fail(dec, "decoding aborted");
        int ret = avcodec_receive_frame(dec->codec, dec->frame);
        if (ret == 0) {
            double t = frame_time(dec, dec->frame);
            if (dec->skip_before >= 0 && t < dec->skip_before - half_frame) {
                av_frame_unref(dec->frame);
                continue;
            }
            dec->skip_before = -1;
            dec->bad_packets = 0;
            ret = convert(dec, dec->frame, rgba);
            av_frame_unref(dec->frame);
            if (ret != VD_OK)
                return ret;
            int64_t index = dec->info.frame_rate > 0 ? llround(t * dec->info.frame_rate) : dec->next_index;
            if (index < 0)
                index = 0;
            dec->next_index = index + 1;
            if (time)
                *time = t;
            if (frame_index)
                *frame_index = index;
            return VD_FRAME;
        }
        if (ret == AVERROR_EOF)
            return VD_END;
        if (ret != AVERROR(EAGAIN)) {
            /* Damaged data surfaces here with frame threads (a truncated last packet, for one): skip it as
             * players do; a long run of damage without a single picture means the data is not video. */
            if (ret != AVERROR_INVALIDDATA || ++dec->bad_packets > VD_MAX_BAD_PACKETS)
                return fail_av(dec, "video decoding failed", ret);
            continue;
        }
        if (dec->draining)
            return VD_END;

        ret = av_read_frame(dec->format, dec->packet);
        if (ret == AVERROR_EOF || (ret < 0 && !atomic_load(&dec->aborted) && avio_feof(dec->format->pb))) {
            /* End of data (a truncated file ends here too): flush the frames still inside the decoder. */
            avcodec_send_packet(dec->codec, NULL);
            dec->draining = 1;
            continue;
        }
        if (ret < 0)
            return fail_av(dec, "cannot read video data", ret);
        if (dec->packet->stream_index != dec->stream_index) {
            av_packet_unref(dec->packet);
            continue;
        }
        ret = avcodec_send_packet(dec->codec, dec->packet);
        av_packet_unref(dec->packet);
        if (ret < 0 && ret != AVERROR(EAGAIN) && ++dec->bad_packets > VD_MAX_BAD_PACKETS)
            return fail_av(dec, "video data is damaged", ret);
    }
}

int32_t vd_seek(vd_decoder *dec, double seconds) {
    if (!dec || !dec->codec)
        return dec ? fail(dec, "decoder is not open") : VD_ERROR;
    if (!(seconds >= 0))
        seconds = 0;
    int64_t target = dec->start_pts + (int64_t)llround(seconds / av_q2d(dec->time_base));
    int ret = av_seek_frame(dec->format, dec->stream_index, target, AVSEEK_FLAG_BACKWARD);
    if (ret < 0)
        ret = avformat_seek_file(dec->format, dec->stream_index, INT64_MIN, target, target, 0);
    if (ret < 0)
        return fail_av(dec, "cannot seek in video", ret);
    avcodec_flush_buffers(dec->codec);
    dec->draining = 0;
    dec->bad_packets = 0;
    dec->skip_before = seconds;
    dec->next_index = dec->info.frame_rate > 0 ? llround(seconds * dec->info.frame_rate) : 0;
    return VD_OK;
}
