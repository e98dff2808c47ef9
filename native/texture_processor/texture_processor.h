/*
 * TextureProcessorLib: template fill, dominant-colour gap fill and HSV threshold on raw buffers.
 *
 * Buffers: RGBA buffers hold width * height pixels of bytes R, G, B, A, row-major, rows as the caller
 * laid them out; masks hold one byte per pixel in the same order. Sizes are pointer-sized. Every entry
 * point returns 1 when it did its work and 0 when an argument was unusable (null buffer, size <= 0),
 * in which case no buffer is changed. Thread-safe: no global state.
 *
 * Colour model: H in degrees [0, 360), S = (max - min) / max, V = max / 255, both in [0, 1]; grey has H 0.
 */
#ifndef PICTAVO_TEXTURE_PROCESSOR_H
#define PICTAVO_TEXTURE_PROCESSOR_H

#include <stddef.h>
#include <stdint.h>

#if defined(_WIN32)
#define TQX_API __declspec(dllexport)
#else
#define TQX_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/*
 * Replaces each template pixel by the data-image pixel it encodes. A template pixel with A != 0 packs
 * u = R + 256 * (B >> 4) and v = G + 256 * (B & 15); with u, v >= 1 it addresses column
 * U = (int)((u - 1) * scaleU + 0.5) and row V = (int)((v - 1) * scaleV + 0.5) of the data image (row 0 of
 * the buffer first, so a data image stored top row first is addressed with v counted from the top). The
 * texel takes all four bytes of that pixel. A template pixel with no lookup, or one outside the data
 * image, becomes (0, 0, 0, 0): missing.
 */
TQX_API int32_t TqxFillUVTexture(uint8_t *uvLookupTexture, intptr_t uvWidth, intptr_t uvHeight,
                                 const uint8_t *dataSourceImage, intptr_t dsWidth, intptr_t dsHeight,
                                 float scaleU, float scaleV);

/*
 * Finds the dominant colour of the texture: the pixels with A != 0, S >= minSat and V >= minVal are put
 * into 36 hue bins of 10 degrees; the fullest bin (the lowest hue on a tie) gives the mean R, G, B of its
 * pixels. Then every texel whose mask byte is non-zero and that is missing (A == 0), or any such texel when
 * fillKnown is non-zero, becomes that colour with A = 255. With no qualifying pixel nothing changes and
 * the result is 0.
 */
TQX_API int32_t TqxFillMissingPixelDominant(uint8_t *uvLookupTexture, intptr_t uvWidth, intptr_t uvHeight,
                                            const uint8_t *fillMask, int32_t fillKnown, float minSat,
                                            float minVal);

/*
 * outMask[i] = 255 when pixel i is opaque (A != 0) and its H, S, V lie in the closed ranges, else 0.
 * The hue range runs from thHueMin up to thHueMax and may wrap past 360 (330..390 and 330..30 both
 * mean 330..360 plus 0..30); a range 360 wide or wider takes every hue.
 */
TQX_API int32_t TqxThresholdMask(const uint8_t *image, intptr_t imageWidth, intptr_t imageHeight,
                                 uint8_t *outMask, float thHueMin, float thHueMax, float thSatMin,
                                 float thSatMax, float thValMin, float thValMax);

#ifdef __cplusplus
}
#endif

#endif
