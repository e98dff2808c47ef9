#include "texture_processor.h"

#include <math.h>
#include <string.h>

#define HUE_BINS 36

static void rgb_to_hsv(const uint8_t *p, float *h, float *s, float *v) {
    int r = p[0], g = p[1], b = p[2];
    int max = r > g ? (r > b ? r : b) : (g > b ? g : b);
    int min = r < g ? (r < b ? r : b) : (g < b ? g : b);
    int delta = max - min;
    *v = max / 255.0f;
    *s = max == 0 ? 0.0f : (float)delta / (float)max;
    if (delta == 0) {
        *h = 0.0f;
        return;
    }
    float hue;
    if (max == r) hue = 60.0f * (float)(g - b) / (float)delta;
    else if (max == g) hue = 60.0f * (2.0f + (float)(b - r) / (float)delta);
    else hue = 60.0f * (4.0f + (float)(r - g) / (float)delta);
    if (hue < 0.0f) hue += 360.0f;
    if (hue >= 360.0f) hue -= 360.0f;
    *h = hue;
}

TQX_API int32_t TqxFillUVTexture(uint8_t *uvLookupTexture, intptr_t uvWidth, intptr_t uvHeight,
                                 const uint8_t *dataSourceImage, intptr_t dsWidth, intptr_t dsHeight,
                                 float scaleU, float scaleV) {
    if (uvLookupTexture == NULL || dataSourceImage == NULL || uvWidth <= 0 || uvHeight <= 0 || dsWidth <= 0 ||
        dsHeight <= 0 || !isfinite(scaleU) || !isfinite(scaleV))
        return 0;
    size_t count = (size_t)uvWidth * (size_t)uvHeight;
    for (size_t i = 0; i < count; i++) {
        uint8_t *t = uvLookupTexture + i * 4u;
        unsigned u = t[0] + 256u * (t[2] >> 4), v = t[1] + 256u * (t[2] & 15u);
        double U = -1.0, V = -1.0;
        if (t[3] != 0 && u != 0 && v != 0) {
            U = floor((double)(u - 1) * scaleU + 0.5);
            V = floor((double)(v - 1) * scaleV + 0.5);
        }
        if (U >= 0.0 && V >= 0.0 && U < (double)dsWidth && V < (double)dsHeight) {
            memcpy(t, dataSourceImage + ((size_t)V * (size_t)dsWidth + (size_t)U) * 4u, 4);
        } else {
            memset(t, 0, 4);
        }
    }
    return 1;
}

TQX_API int32_t TqxFillMissingPixelDominant(uint8_t *uvLookupTexture, intptr_t uvWidth, intptr_t uvHeight,
                                            const uint8_t *fillMask, int32_t fillKnown, float minSat,
                                            float minVal) {
    if (uvLookupTexture == NULL || fillMask == NULL || uvWidth <= 0 || uvHeight <= 0) return 0;
    size_t count = (size_t)uvWidth * (size_t)uvHeight;
    uint64_t n[HUE_BINS] = {0}, sr[HUE_BINS] = {0}, sg[HUE_BINS] = {0}, sb[HUE_BINS] = {0};
    for (size_t i = 0; i < count; i++) {
        const uint8_t *p = uvLookupTexture + i * 4u;
        if (p[3] == 0) continue;
        float h, s, v;
        rgb_to_hsv(p, &h, &s, &v);
        if (s < minSat || v < minVal) continue;
        int bin = (int)(h / (360.0f / HUE_BINS));
        if (bin >= HUE_BINS) bin = HUE_BINS - 1;
        n[bin]++;
        sr[bin] += p[0];
        sg[bin] += p[1];
        sb[bin] += p[2];
    }
    int best = 0;
    for (int b = 1; b < HUE_BINS; b++)
        if (n[b] > n[best]) best = b;
    if (n[best] == 0) return 0;
    uint8_t fill[4] = {(uint8_t)((sr[best] + n[best] / 2) / n[best]), (uint8_t)((sg[best] + n[best] / 2) / n[best]),
                       (uint8_t)((sb[best] + n[best] / 2) / n[best]), 255};
    for (size_t i = 0; i < count; i++) {
        uint8_t *p = uvLookupTexture + i * 4u;
        if (fillMask[i] != 0 && (fillKnown != 0 || p[3] == 0)) memcpy(p, fill, 4);
    }
    return 1;
}

TQX_API int32_t TqxThresholdMask(const uint8_t *image, intptr_t imageWidth, intptr_t imageHeight,
                                 uint8_t *outMask, float thHueMin, float thHueMax, float thSatMin,
                                 float thSatMax, float thValMin, float thValMax) {
    if (image == NULL || outMask == NULL || imageWidth <= 0 || imageHeight <= 0 || !isfinite(thHueMin) ||
        !isfinite(thHueMax))
        return 0;
    float width = thHueMax - thHueMin;
    if (width < 0.0f) width += 360.0f;
    int allHues = width >= 360.0f;
    float start = fmodf(thHueMin, 360.0f);
    if (start < 0.0f) start += 360.0f;
    float end = start + width;
    size_t count = (size_t)imageWidth * (size_t)imageHeight;
    for (size_t i = 0; i < count; i++) {
        const uint8_t *p = image + i * 4u;
        float h, s, v;
        rgb_to_hsv(p, &h, &s, &v);
        int hueIn = allHues || (h >= start && h <= end) || (h + 360.0f >= start && h + 360.0f <= end);
        int in = p[3] != 0 && hueIn && s >= thSatMin && s <= thSatMax && v >= thValMin && v <= thValMax;
        outMask[i] = in ? 255 : 0;
    }
    return 1;
}
