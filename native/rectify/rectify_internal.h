/* Shared between the portable rectifier and its runtime-dispatched kernels; not part of the library's API. */
#ifndef PICTAVO_RECTIFY_INTERNAL_H
#define PICTAVO_RECTIFY_INTERNAL_H

#include <stddef.h>
#include <stdint.h>

/* Source positions are in 1/256 pixel, edge convention (pixel k covers [k, k+1)). */
#define SUB_BITS 8
#define SUB 256

/* Far outside any frame, yet small enough that adding the rounding bias cannot overflow. */
#define RECTIFY_OUTSIDE_FIX (-1024.0f)
#define RECTIFY_FAR_FIX (1.0e9f)

/* One output row: source x = (xa t + xb) / (da t + db), y likewise, for column t (pixel centres). */
typedef struct Projection {
    float xa, xb, ya, yb, da, db;
} Projection;

typedef struct Frame {
    const uint8_t *pixels;
    int width, height, stride;
    size_t lastOffset; /* offset of the last RGB24 pixel: a 4-byte load there would overrun the frame */
    const uint8_t *chroma;
} Frame;

/* Positions of n pixels from column x0, in 1/256 pixel; outside (or behind the horizon) gives far outside. */
void rectify_project(const Projection *p, int x0, int n, int32_t *ex, int32_t *ey);

/* The portable RGB24 sampler, for spans the vector kernel leaves to it (near the frame border). */
void rectify_sample_rgb24(const Frame *fr, const int32_t *ex, const int32_t *ey, int n, uint32_t *out);

#if defined(__x86_64__) || defined(__i386__)
#define RECTIFY_HAVE_AVX2 1
int rectify_cpu_has_avx2(void);
/* Same results as rectify_sample_rgb24, bit for bit; eight pixels at a time. */
void rectify_project_avx2(const Projection *p, int x0, int n, int32_t *ex, int32_t *ey);
void rectify_sample_rgb24_avx2(const Frame *fr, const int32_t *ex, const int32_t *ey, int n, uint32_t *out);
#endif

#endif
