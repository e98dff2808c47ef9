#include "rectify_internal.h"

#if defined(RECTIFY_HAVE_AVX2)
#include <immintrin.h>

/* Only this file's functions use AVX2, chosen at run time; the library still runs on plain x86-64. */
#define AVX2 __attribute__((target("avx2")))

int rectify_cpu_has_avx2(void) {
    __builtin_cpu_init();
    return __builtin_cpu_supports("avx2");
}

AVX2 static inline __m128i load2(const uint8_t *a, const uint8_t *b) {
    return _mm_castpd_si128(_mm_loadh_pd(_mm_castsi128_pd(_mm_loadl_epi64((const __m128i *)(const void *)a)),
                                         (const double *)(const void *)b));
}

AVX2 static inline __m256i load4(const uint8_t *base, const int32_t *o) {
    return _mm256_inserti128_si256(_mm256_castsi128_si256(load2(base + o[0], base + o[1])), load2(base + o[2], base + o[3]), 1);
}

/*
 * Four pixels: the 8 bytes at each top-left neighbour hold it and its right neighbour (R G B R G B . .), the
 * same at the row below. Columns are blended with pmaddubsw, rows with pmaddwd, 7-bit weights and one
 * rounding, exactly as the SSE2 kernel does. A weight of 128 does not fit a signed byte, so the columns take
 * (127 - fx, fx) and the left pixel is added once more.
 */
AVX2 static inline __m128i blend4(const uint8_t *base, __m128i off, int stride, __m256i wx, __m256i wyLo,
                                  __m256i wyHi) {
    const __m256i pairs = _mm256_setr_epi8(0, 3, 1, 4, 2, 5, -1, -1, 8, 11, 9, 12, 10, 13, -1, -1,
                                           0, 3, 1, 4, 2, 5, -1, -1, 8, 11, 9, 12, 10, 13, -1, -1);
    /* plain loads beat the gather instruction on the machines we measured */
    int32_t o[4];
    _mm_storeu_si128((__m128i *)(void *)o, off);
    __m256i top = load4(base, o), bottom = load4(base + stride, o);
    const __m256i left = _mm256_setr_epi8(0, -1, 1, -1, 2, -1, -1, -1, 8, -1, 9, -1, 10, -1, -1, -1,
                                          0, -1, 1, -1, 2, -1, -1, -1, 8, -1, 9, -1, 10, -1, -1, -1);
    __m256i ht = _mm256_add_epi16(_mm256_maddubs_epi16(_mm256_shuffle_epi8(top, pairs), wx), _mm256_shuffle_epi8(top, left));
    __m256i hb = _mm256_add_epi16(_mm256_maddubs_epi16(_mm256_shuffle_epi8(bottom, pairs), wx), _mm256_shuffle_epi8(bottom, left));
    const __m256i round = _mm256_set1_epi32(1 << 13);
    __m256i lo = _mm256_srli_epi32(_mm256_add_epi32(_mm256_madd_epi16(_mm256_unpacklo_epi16(ht, hb), wyLo), round), 14);
    __m256i hi = _mm256_srli_epi32(_mm256_add_epi32(_mm256_madd_epi16(_mm256_unpackhi_epi16(ht, hb), wyHi), round), 14);
    __m256i words = _mm256_packs_epi32(lo, hi);
    __m256i bytes = _mm256_packus_epi16(words, words);
    bytes = _mm256_permute4x64_epi64(bytes, 0x08);
    return _mm_or_si128(_mm256_castsi256_si128(bytes), _mm_set1_epi32((int)0xFF000000u));
}

AVX2 void rectify_sample_rgb24_avx2(const Frame *fr, const int32_t *ex, const int32_t *ey, int n, uint32_t *out) {
    /* all four neighbours inside, and no 8-byte load reaches past the frame; offsets fit 32 bits */
    const __m256i fastW = _mm256_set1_epi32(fr->width - 3), fastH = _mm256_set1_epi32(fr->height - 1);
    const __m256i minusOne = _mm256_set1_epi32(-1), half = _mm256_set1_epi32(SUB / 2);
    const __m256i frac = _mm256_set1_epi32(SUB - 1), stride = _mm256_set1_epi32(fr->stride);
    const __m256i full = _mm256_set1_epi32(128);
    const __m256i dupLo = _mm256_setr_epi32(0, 0, 1, 1, 2, 2, 3, 3), dupHi = _mm256_setr_epi32(4, 4, 5, 5, 6, 6, 7, 7);
    const __m256i even0 = _mm256_setr_epi32(0, 0, 0, 0, 2, 2, 2, 2), odd0 = _mm256_setr_epi32(1, 1, 1, 1, 3, 3, 3, 3);
    const __m256i even1 = _mm256_setr_epi32(4, 4, 4, 4, 6, 6, 6, 6), odd1 = _mm256_setr_epi32(5, 5, 5, 5, 7, 7, 7, 7);
    int vectorOk = (int64_t)fr->stride * fr->height < (int64_t)1 << 31 && fr->width > 3 && fr->height > 1;
    int i = 0;
    for (; vectorOk && i + 8 <= n; i += 8) {
        __m256i sx = _mm256_sub_epi32(_mm256_loadu_si256((const __m256i *)(const void *)(ex + i)), half);
        __m256i sy = _mm256_sub_epi32(_mm256_loadu_si256((const __m256i *)(const void *)(ey + i)), half);
        __m256i ix = _mm256_srai_epi32(sx, SUB_BITS), iy = _mm256_srai_epi32(sy, SUB_BITS);
        __m256i ok = _mm256_and_si256(_mm256_and_si256(_mm256_cmpgt_epi32(ix, minusOne), _mm256_cmpgt_epi32(fastW, ix)),
                                      _mm256_and_si256(_mm256_cmpgt_epi32(iy, minusOne), _mm256_cmpgt_epi32(fastH, iy)));
        if (_mm256_movemask_epi8(ok) != -1) {
            rectify_sample_rgb24(fr, ex + i, ey + i, 8, out + i);
            continue;
        }
        __m256i fx = _mm256_srli_epi32(_mm256_and_si256(sx, frac), 1);
        __m256i fy = _mm256_srli_epi32(_mm256_and_si256(sy, frac), 1);
        /* byte pairs (127 - fx, fx) in every word; word pairs (128 - fy, fy) in every dword */
        __m256i wx = _mm256_or_si256(_mm256_slli_epi32(fx, 8), _mm256_sub_epi32(_mm256_set1_epi32(127), fx));
        wx = _mm256_or_si256(wx, _mm256_slli_epi32(wx, 16));
        __m256i wy = _mm256_or_si256(_mm256_slli_epi32(fy, 16), _mm256_sub_epi32(full, fy));
        __m256i off = _mm256_add_epi32(_mm256_mullo_epi32(iy, stride), _mm256_add_epi32(ix, _mm256_slli_epi32(ix, 1)));
        __m128i p0 = blend4(fr->pixels, _mm256_castsi256_si128(off), fr->stride, _mm256_permutevar8x32_epi32(wx, dupLo),
                            _mm256_permutevar8x32_epi32(wy, even0), _mm256_permutevar8x32_epi32(wy, odd0));
        __m128i p1 = blend4(fr->pixels, _mm256_extracti128_si256(off, 1), fr->stride, _mm256_permutevar8x32_epi32(wx, dupHi),
                            _mm256_permutevar8x32_epi32(wy, even1), _mm256_permutevar8x32_epi32(wy, odd1));
        _mm_storeu_si128((__m128i *)(void *)(out + i), p0);
        _mm_storeu_si128((__m128i *)(void *)(out + i + 4), p1);
    }
    if (i < n) rectify_sample_rgb24(fr, ex + i, ey + i, n - i, out + i);
}

AVX2 void rectify_project_avx2(const Projection *p, int x0, int n, int32_t *ex, int32_t *ey) {
    const __m256 vxa = _mm256_set1_ps(p->xa * SUB), vxb = _mm256_set1_ps(p->xb * SUB);
    const __m256 vya = _mm256_set1_ps(p->ya * SUB), vyb = _mm256_set1_ps(p->yb * SUB);
    const __m256 vda = _mm256_set1_ps(p->da), vdb = _mm256_set1_ps(p->db);
    const __m256 eps = _mm256_set1_ps(1e-12f), lo = _mm256_set1_ps(RECTIFY_OUTSIDE_FIX), hi = _mm256_set1_ps(RECTIFY_FAR_FIX);
    const __m256 bias = _mm256_set1_ps(2048.0f + 0.5f), step = _mm256_set1_ps(8.0f);
    const __m256i unbias = _mm256_set1_epi32(2048);
    __m256 t = _mm256_add_ps(_mm256_set1_ps((float)x0), _mm256_setr_ps(0, 1, 2, 3, 4, 5, 6, 7));
    int i = 0;
    /* the same operations in the same order as the SSE2 loop (no fused multiply-add), so the same positions */
    for (; i + 8 <= n; i += 8, t = _mm256_add_ps(t, step)) {
        __m256 den = _mm256_add_ps(_mm256_mul_ps(vda, t), vdb);
        __m256 sx = _mm256_div_ps(_mm256_add_ps(_mm256_mul_ps(vxa, t), vxb), den);
        __m256 sy = _mm256_div_ps(_mm256_add_ps(_mm256_mul_ps(vya, t), vyb), den);
        __m256 ok = _mm256_and_ps(_mm256_cmp_ps(den, eps, _CMP_GT_OQ),
                                  _mm256_and_ps(_mm256_cmp_ps(sx, sx, _CMP_ORD_Q), _mm256_cmp_ps(sy, sy, _CMP_ORD_Q)));
        sx = _mm256_blendv_ps(lo, sx, ok);
        sy = _mm256_blendv_ps(lo, sy, ok);
        sx = _mm256_min_ps(_mm256_max_ps(sx, lo), hi);
        sy = _mm256_min_ps(_mm256_max_ps(sy, lo), hi);
        _mm256_storeu_si256((__m256i *)(void *)(ex + i), _mm256_sub_epi32(_mm256_cvttps_epi32(_mm256_add_ps(sx, bias)), unbias));
        _mm256_storeu_si256((__m256i *)(void *)(ey + i), _mm256_sub_epi32(_mm256_cvttps_epi32(_mm256_add_ps(sy, bias)), unbias));
    }
    if (i < n) rectify_project(p, x0 + i, n - i, ex + i, ey + i);
}
#endif
