#include "rectify.h"
#include "rectify_internal.h"
#include "rectify_threads.h"

#include <math.h>
#include <stddef.h>
#include <string.h>

#if defined(__SSE2__)
#include <emmintrin.h>
#endif

enum Format { FMT_RGB24, FMT_RGBA, FMT_RGB565, FMT_NV21, FMT_GRAY };

#define ALWAYS_INLINE static inline __attribute__((always_inline))

/* Source positions are computed a chunk at a time so the projective division runs as a vector loop and the
 * sampling loop only adds and shifts. */
#define CHUNK 256
#define OUTSIDE_FIX RECTIFY_OUTSIDE_FIX
#define FAR_FIX RECTIFY_FAR_FIX

typedef struct Homography {
    /* frame = (a u + b v + c, d u + e v + f) / (g u + h v + 1) for (u, v) in the unit square */
    double a, b, c, d, e, f, g, h;
} Homography;

static double cross3(double ax, double ay, double bx, double by, double cx, double cy) {
    return (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
}

/* Unit square -> quadrilateral (q0 at (0,0), q1 at (1,0), q2 at (1,1), q3 at (0,1)). Returns 0 when the
 * quadrilateral is degenerate: any three corners collinear covers zero area and repeated corners. */
static int solve_homography(const double qx[4], const double qy[4], Homography *H) {
    double extent = 0.0;
    for (int i = 0; i < 4; i++) {
        if (!isfinite(qx[i]) || !isfinite(qy[i])) return 0;
        double m = fabs(qx[i]) > fabs(qy[i]) ? fabs(qx[i]) : fabs(qy[i]);
        if (m > extent) extent = m;
    }
    double eps = 1e-9 * (extent * extent + 1.0);
    for (int skip = 0; skip < 4; skip++) {
        int i0 = skip == 0 ? 1 : 0;
        int i1 = skip <= 1 ? 2 : 1;
        int i2 = skip <= 2 ? 3 : 2;
        if (fabs(cross3(qx[i0], qy[i0], qx[i1], qy[i1], qx[i2], qy[i2])) <= eps) return 0;
    }
    double dx1 = qx[1] - qx[2], dx2 = qx[3] - qx[2], dx3 = qx[0] - qx[1] + qx[2] - qx[3];
    double dy1 = qy[1] - qy[2], dy2 = qy[3] - qy[2], dy3 = qy[0] - qy[1] + qy[2] - qy[3];
    double den = dx1 * dy2 - dx2 * dy1;
    if (fabs(den) <= eps) return 0;
    H->g = (dx3 * dy2 - dx2 * dy3) / den;
    H->h = (dx1 * dy3 - dx3 * dy1) / den;
    H->a = qx[1] - qx[0] + H->g * qx[1];
    H->b = qx[3] - qx[0] + H->h * qx[3];
    H->c = qx[0];
    H->d = qy[1] - qy[0] + H->g * qy[1];
    H->e = qy[3] - qy[0] + H->h * qy[3];
    H->f = qy[0];
    return 1;
}

/* Pixels widened to three 16-bit lanes (R bits 0-15, G 16-31, B 32-47) so one multiply weights all three. */
ALWAYS_INLINE uint64_t widen_rgb(uint32_t v) {
    return (uint64_t)(v & 0xFFu) | ((uint64_t)(v & 0xFF00u) << 8) | ((uint64_t)(v & 0xFF0000u) << 16);
}

ALWAYS_INLINE uint32_t load32(const uint8_t *p) {
    uint32_t v;
    memcpy(&v, p, 4);
    return v;
}

ALWAYS_INLINE int clamp255(int v) { return v < 0 ? 0 : (v > 255 ? 255 : v); }

ALWAYS_INLINE uint64_t yuv_to_lanes(int y, int u, int v) {
    int c = 1192 * (y - 16), d = u - 128, e = v - 128;
    int r = clamp255((c + 1634 * e + 512) >> 10);
    int g = clamp255((c - 833 * e - 400 * d + 512) >> 10);
    int b = clamp255((c + 2066 * d + 512) >> 10);
    return (uint64_t)r | ((uint64_t)g << 16) | ((uint64_t)b << 32);
}

ALWAYS_INLINE uint64_t fetch(int fmt, const Frame *fr, int x, int y) {
    const uint8_t *row = fr->pixels + (size_t)y * (size_t)fr->stride;
    switch (fmt) {
    case FMT_RGB24: {
        size_t off = (size_t)y * (size_t)fr->stride + (size_t)x * 3u;
        if (__builtin_expect(off == fr->lastOffset, 0)) {
            const uint8_t *p = fr->pixels + off;
            return widen_rgb((uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16));
        }
        return widen_rgb(load32(fr->pixels + off));
    }
    case FMT_RGBA:
        return widen_rgb(load32(row + (size_t)x * 4u));
    case FMT_RGB565: {
        uint32_t w = (uint32_t)row[2 * x] | ((uint32_t)row[2 * x + 1] << 8);
        uint32_t r = (w >> 11) & 31u, g = (w >> 5) & 63u, b = w & 31u;
        r = (r << 3) | (r >> 2);
        g = (g << 2) | (g >> 4);
        b = (b << 3) | (b >> 2);
        return (uint64_t)r | ((uint64_t)g << 16) | ((uint64_t)b << 32);
    }
    case FMT_NV21: {
        const uint8_t *vu = fr->chroma + (size_t)(y >> 1) * (size_t)fr->stride + (size_t)(x & ~1);
        return yuv_to_lanes(row[x], vu[1], vu[0]);
    }
    default:
        return (uint64_t)row[x] * 0x0000000100010001ull;
    }
}

ALWAYS_INLINE uint32_t blend(uint64_t p00, uint64_t p10, uint64_t p01, uint64_t p11, uint32_t fx, uint32_t fy) {
    uint32_t w11 = (fx * fy + SUB / 2) >> SUB_BITS;
    uint32_t w10 = fx - w11, w01 = fy - w11, w00 = SUB - fx - fy + w11;
    uint64_t acc = p00 * w00 + p10 * w10 + p01 * w01 + p11 * w11 + 0x0000008000800080ull;
    return (uint32_t)((acc >> 8) & 0xFFu) | (uint32_t)((acc >> 16) & 0xFF00u) | (uint32_t)((acc >> 24) & 0xFF0000u) |
           0xFF000000u;
}

#if defined(__SSE2__)
/* Two neighbouring RGB24 pixels of two rows, 7-bit weights: rows blended exactly in 16 bits, then columns
 * in 32 bits with one rounding. */
ALWAYS_INLINE uint32_t blend_rgb24_sse2(const uint8_t *p, size_t stride, uint32_t fx, uint32_t fy) {
    const __m128i zero = _mm_setzero_si128();
    __m128i top = _mm_unpacklo_epi8(_mm_loadl_epi64((const __m128i *)(const void *)p), zero);
    __m128i bottom = _mm_unpacklo_epi8(_mm_loadl_epi64((const __m128i *)(const void *)(p + stride)), zero);
    __m128i rows = _mm_add_epi16(_mm_mullo_epi16(top, _mm_set1_epi16((short)(128 - fy))),
                                 _mm_mullo_epi16(bottom, _mm_set1_epi16((short)fy)));
    __m128i pairs = _mm_unpacklo_epi16(rows, _mm_srli_si128(rows, 6));
    __m128i sums = _mm_madd_epi16(pairs, _mm_set1_epi32((int)((fx << 16) | (128 - fx))));
    sums = _mm_srli_epi32(_mm_add_epi32(sums, _mm_set1_epi32(1 << 13)), 14);
    __m128i bytes = _mm_packus_epi16(_mm_packs_epi32(sums, zero), zero);
    return ((uint32_t)_mm_cvtsi128_si32(bytes) & 0x00FFFFFFu) | 0xFF000000u;
}
#endif

ALWAYS_INLINE void sample_row(int fmt, const Frame *fr, const int32_t *ex, const int32_t *ey, int n,
                              uint32_t *out) {
    const uint32_t wfix = (uint32_t)fr->width << SUB_BITS, hfix = (uint32_t)fr->height << SUB_BITS;
    const int wmax = fr->width - 1, hmax = fr->height - 1;
    /* all four neighbours inside, and no wide load (8 bytes from an RGB24 pixel) reaches past the frame */
    const uint32_t fastW = (uint32_t)(fr->width - 3), fastH = (uint32_t)(fr->height - 1);
    const size_t stride = (size_t)fr->stride;
    for (int i = 0; i < n; i++) {
        int sx = ex[i], sy = ey[i];
        if ((uint32_t)sx >= wfix || (uint32_t)sy >= hfix) {
            out[i] = 0;
            continue;
        }
        /* to pixel-centre convention: pixel k's centre is at k */
        sx -= SUB / 2;
        sy -= SUB / 2;
        int ix = sx >> SUB_BITS, iy = sy >> SUB_BITS;
        uint32_t fx = (uint32_t)sx & (SUB - 1), fy = (uint32_t)sy & (SUB - 1);
#if defined(__SSE2__)
        if (fmt == FMT_RGB24 && (uint32_t)ix < fastW && (uint32_t)iy < fastH) {
            const uint8_t *p = fr->pixels + (size_t)iy * stride + (size_t)ix * 3u;
            out[i] = blend_rgb24_sse2(p, stride, fx >> 1, fy >> 1);
            continue;
        }
#endif
        if ((fmt == FMT_RGB24 || fmt == FMT_RGBA) && (uint32_t)ix < fastW && (uint32_t)iy < fastH) {
            const int bpp = fmt == FMT_RGB24 ? 3 : 4;
            const uint8_t *p = fr->pixels + (size_t)iy * stride + (size_t)ix * bpp;
            out[i] = blend(widen_rgb(load32(p)), widen_rgb(load32(p + bpp)), widen_rgb(load32(p + stride)),
                           widen_rgb(load32(p + stride + bpp)), fx, fy);
            continue;
        }
        int x0 = ix < 0 ? 0 : ix, x1 = ix + 1 > wmax ? wmax : ix + 1;
        int y0 = iy < 0 ? 0 : iy, y1 = iy + 1 > hmax ? hmax : iy + 1;
        out[i] = blend(fetch(fmt, fr, x0, y0), fetch(fmt, fr, x1, y0), fetch(fmt, fr, x0, y1), fetch(fmt, fr, x1, y1),
                       fx, fy);
    }
}

void rectify_sample_rgb24(const Frame *fr, const int32_t *ex, const int32_t *ey, int n, uint32_t *out) {
    sample_row(FMT_RGB24, fr, ex, ey, n, out);
}

#if defined(RECTIFY_HAVE_AVX2)
static int hasAvx2;
__attribute__((constructor)) static void detect_cpu(void) { hasAvx2 = rectify_cpu_has_avx2(); }
#endif

ALWAYS_INLINE int32_t to_fixed(float s) {
    return (int32_t)(s + (2048.0f + 0.5f)) - 2048;
}

void rectify_project(const Projection *p, int x0, int n, int32_t *ex, int32_t *ey) {
    const float xa = p->xa, xb = p->xb, ya = p->ya, yb = p->yb, da = p->da, db = p->db;
    int i = 0;
#if defined(__SSE2__)
    /* SSE2 is part of x86-64 itself, so this needs no machine-specific flags */
    const __m128 vxa = _mm_set1_ps(xa * SUB), vxb = _mm_set1_ps(xb * SUB), vya = _mm_set1_ps(ya * SUB),
                 vyb = _mm_set1_ps(yb * SUB), vda = _mm_set1_ps(da), vdb = _mm_set1_ps(db);
    const __m128 eps = _mm_set1_ps(1e-12f), lo = _mm_set1_ps(OUTSIDE_FIX), hi = _mm_set1_ps(FAR_FIX);
    const __m128 bias = _mm_set1_ps(2048.0f + 0.5f), step = _mm_set1_ps(4.0f);
    const __m128i unbias = _mm_set1_epi32(2048);
    __m128 t = _mm_add_ps(_mm_set1_ps((float)x0), _mm_set_ps(3.0f, 2.0f, 1.0f, 0.0f));
    for (; i + 4 <= n; i += 4, t = _mm_add_ps(t, step)) {
        __m128 den = _mm_add_ps(_mm_mul_ps(vda, t), vdb);
        __m128 sx = _mm_div_ps(_mm_add_ps(_mm_mul_ps(vxa, t), vxb), den);
        __m128 sy = _mm_div_ps(_mm_add_ps(_mm_mul_ps(vya, t), vyb), den);
        /* behind the horizon (a folded quadrilateral) or not a number: outside */
        __m128 ok = _mm_and_ps(_mm_cmpgt_ps(den, eps), _mm_and_ps(_mm_cmpord_ps(sx, sx), _mm_cmpord_ps(sy, sy)));
        sx = _mm_or_ps(_mm_and_ps(ok, sx), _mm_andnot_ps(ok, lo));
        sy = _mm_or_ps(_mm_and_ps(ok, sy), _mm_andnot_ps(ok, lo));
        sx = _mm_min_ps(_mm_max_ps(sx, lo), hi);
        sy = _mm_min_ps(_mm_max_ps(sy, lo), hi);
        _mm_storeu_si128((__m128i *)(void *)(ex + i), _mm_sub_epi32(_mm_cvttps_epi32(_mm_add_ps(sx, bias)), unbias));
        _mm_storeu_si128((__m128i *)(void *)(ey + i), _mm_sub_epi32(_mm_cvttps_epi32(_mm_add_ps(sy, bias)), unbias));
    }
#endif
    for (; i < n; i++) {
        float t1 = (float)(x0 + i);
        float den = da * t1 + db;
        float sx = (xa * SUB * t1 + xb * SUB) / den;
        float sy = (ya * SUB * t1 + yb * SUB) / den;
        if (!(den > 1e-12f) || sx != sx || sy != sy) sx = sy = OUTSIDE_FIX;
        sx = sx < OUTSIDE_FIX ? OUTSIDE_FIX : (sx > FAR_FIX ? FAR_FIX : sx);
        sy = sy < OUTSIDE_FIX ? OUTSIDE_FIX : (sy > FAR_FIX ? FAR_FIX : sy);
        /* +0.5 rounds; the positive offset makes truncation a floor for the negatives kept */
        ex[i] = to_fixed(sx);
        ey[i] = to_fixed(sy);
    }
}

static size_t min_stride(int fmt, int width) {
    switch (fmt) {
    case FMT_RGB24: return (size_t)width * 3u;
    case FMT_RGBA: return (size_t)width * 4u;
    case FMT_RGB565: return (size_t)width * 2u;
    case FMT_NV21: return ((size_t)width + 1u) & ~(size_t)1u;
    default: return (size_t)width;
    }
}

/* What every band of output rows shares. */
typedef struct Job {
    int fmt;
    Frame fr;
    Homography H;
    double sgn;
    uint8_t *outBytes;
    int32_t ow, oh;
} Job;

ALWAYS_INLINE void rectify_rows(int fmt, const Job *job, int32_t yBegin, int32_t yEnd) {
    const Homography H = job->H;
    const double sgn = job->sgn;
    const int32_t ow = job->ow, oh = job->oh;
    double du = 1.0 / ow, dv = 1.0 / oh;
    int32_t ex[CHUNK], ey[CHUNK];
    for (int32_t y = yBegin; y < yEnd; y++) {
        double v = (y + 0.5) * dv;
        /* linear in the column index t: num = A t + B */
        Projection p = {(float)(sgn * H.a * du), (float)(sgn * (H.a * 0.5 * du + H.b * v + H.c)),
                        (float)(sgn * H.d * du), (float)(sgn * (H.d * 0.5 * du + H.e * v + H.f)),
                        (float)(sgn * H.g * du), (float)(sgn * (H.g * 0.5 * du + H.h * v + 1.0))};
        uint32_t *outRow = (uint32_t *)(void *)(job->outBytes + (size_t)y * (size_t)ow * 4u);
        for (int32_t x0 = 0; x0 < ow; x0 += CHUNK) {
            int n = ow - x0 < CHUNK ? ow - x0 : CHUNK;
#if defined(RECTIFY_HAVE_AVX2)
            if (hasAvx2) {
                rectify_project_avx2(&p, x0, n, ex, ey);
                if (fmt == FMT_RGB24) {
                    rectify_sample_rgb24_avx2(&job->fr, ex, ey, n, outRow + x0);
                    continue;
                }
            } else
#endif
            rectify_project(&p, x0, n, ex, ey);
            sample_row(fmt, &job->fr, ex, ey, n, outRow + x0);
        }
    }
}

/* One specialised row loop per format. */
static void run_rows(const void *arg, int32_t yBegin, int32_t yEnd) {
    const Job *job = (const Job *)arg;
    switch (job->fmt) {
    case FMT_RGB24: rectify_rows(FMT_RGB24, job, yBegin, yEnd); break;
    case FMT_RGBA: rectify_rows(FMT_RGBA, job, yBegin, yEnd); break;
    case FMT_RGB565: rectify_rows(FMT_RGB565, job, yBegin, yEnd); break;
    case FMT_NV21: rectify_rows(FMT_NV21, job, yBegin, yEnd); break;
    default: rectify_rows(FMT_GRAY, job, yBegin, yEnd); break;
    }
}

static void rectify(int fmt, const uint8_t *in, int32_t w, int32_t h, int32_t stride,
                    const TargetCameraCoordinates *tc, uint8_t *outBytes, int32_t ow, int32_t oh) {
    if (outBytes == NULL || ow <= 0 || oh <= 0) return;
    size_t outCount = (size_t)ow * (size_t)oh;
    if (in == NULL || tc == NULL || w <= 0 || h <= 0 || stride <= 0 || (size_t)stride < min_stride(fmt, w) ||
        w > (1 << 20) || h > (1 << 20)) {
        memset(outBytes, 0, outCount * 4u);
        return;
    }
    /* output corners: (0,0) <- corner 0, (W,0) <- corner 3, (W,H) <- corner 2, (0,H) <- corner 1 */
    double qx[4] = {tc->x[0], tc->x[3], tc->x[2], tc->x[1]};
    double qy[4] = {tc->y[0], tc->y[3], tc->y[2], tc->y[1]};
    Job job;
    if (!solve_homography(qx, qy, &job.H)) {
        memset(outBytes, 0, outCount * 4u);
        return;
    }
    job.fmt = fmt;
    job.fr = (Frame){in, w, h, stride, (size_t)(h - 1) * (size_t)stride + (size_t)(w - 1) * 3u,
                     in + (size_t)stride * (size_t)h};
    /* orient so the denominator is positive inside a proper (convex) quadrilateral */
    job.sgn = (1.0 + 0.5 * job.H.g + 0.5 * job.H.h) < 0 ? -1.0 : 1.0;
    job.outBytes = outBytes;
    job.ow = ow;
    job.oh = oh;
    rectify_run_bands(&job, oh, ow, run_rows);
}

RECTIFY_API void rectifyBGR(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                            TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                            int32_t outWidth, int32_t outHeight) {
    rectify(FMT_RGB24, inPixels, inWidth, inHeight, inStride, targetCoordinates, outPixels, outWidth, outHeight);
}

RECTIFY_API void rectifyBGRA(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                             TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                             int32_t outWidth, int32_t outHeight) {
    rectify(FMT_RGBA, inPixels, inWidth, inHeight, inStride, targetCoordinates, outPixels, outWidth, outHeight);
}

RECTIFY_API void rectifyBGR565(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                               TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                               int32_t outWidth, int32_t outHeight) {
    rectify(FMT_RGB565, inPixels, inWidth, inHeight, inStride, targetCoordinates, outPixels, outWidth,
            outHeight);
}

RECTIFY_API void rectifyYUV_NV21(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                                 TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                                 int32_t outWidth, int32_t outHeight) {
    rectify(FMT_NV21, inPixels, inWidth, inHeight, inStride, targetCoordinates, outPixels, outWidth, outHeight);
}

RECTIFY_API void rectifyGrayscale(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                                  TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                                  int32_t outWidth, int32_t outHeight) {
    rectify(FMT_GRAY, inPixels, inWidth, inHeight, inStride, targetCoordinates, outPixels, outWidth, outHeight);
}
