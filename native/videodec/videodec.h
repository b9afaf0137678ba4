/* videodec: a small video decoder over FFmpeg that hands out RGBA frames.
 *
 * Life cycle: vd_create -> one vd_open_* -> vd_info / vd_decode_next / vd_seek -> vd_close.
 * One thread uses a decoder at a time; vd_abort alone may be called from any thread
 * (it makes a blocking open or read give up). Every failing call returns a negative
 * code and leaves a readable text in vd_last_error. */
#ifndef VIDEODEC_H
#define VIDEODEC_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

/* Bytes that every frame buffer needs past width * height * 4: swscale's SIMD
 * writers may store up to 32 bytes beyond a tightly packed RGBA image. */
#define VD_FRAME_PADDING 64

enum {
    VD_OK = 0,
    VD_END = 0,      /* vd_decode_next: no more frames */
    VD_FRAME = 1,    /* vd_decode_next: a frame was written */
    VD_ERROR = -1
};

typedef struct vd_decoder vd_decoder;

typedef struct vd_info {
    int32_t width;
    int32_t height;
    double frame_rate;       /* frames per second, 0 when unknown */
    int64_t frame_count;     /* from the container, else estimated from duration * frame rate */
    double duration;         /* seconds, 0 when unknown */
    int32_t audio_tracks;    /* audio streams in the container (never decoded) */
    int32_t frame_count_exact; /* 1 when the container stated the frame count */
} vd_info;

vd_decoder *vd_create(int32_t threads);
void vd_abort(vd_decoder *dec);
void vd_close(vd_decoder *dec);
const char *vd_last_error(const vd_decoder *dec);

/* A local file path; never interpreted as a URL. */
int32_t vd_open_file(vd_decoder *dec, const char *path);
/* A URL for any protocol that FFmpeg was built with (file:, http:, https:, ...). */
int32_t vd_open_url(vd_decoder *dec, const char *url);
/* The bytes [offset, offset + length) of a local file, read in place. */
int32_t vd_open_file_range(vd_decoder *dec, const char *path, int64_t offset, int64_t length);
/* A memory buffer that must stay valid and unmoved until vd_close. */
int32_t vd_open_memory(vd_decoder *dec, const uint8_t *data, int64_t length);

int32_t vd_info_get(const vd_decoder *dec, vd_info *info);
/* Size in bytes that vd_decode_next needs: height * width * 4 + VD_FRAME_PADDING. */
int64_t vd_frame_buffer_size(const vd_decoder *dec);

/* Decodes the next frame into rgba (tight rows of width * 4 bytes).
 * Returns VD_FRAME, VD_END or VD_ERROR; time is in seconds from the clip's start. */
int32_t vd_decode_next(vd_decoder *dec, uint8_t *rgba, int64_t capacity, double *time, int64_t *frame_index);
/* Makes the next decoded frame the first one shown at or after seconds. */
int32_t vd_seek(vd_decoder *dec, double seconds);

#ifdef __cplusplus
}
#endif
#endif
