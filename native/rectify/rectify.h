/*
 * rectify: perspective rectification of a page quadrilateral in a camera frame to a square RGBA image.
 *
 * Every entry point has the same arguments:
 *   inPixels           the frame; rows in memory order, row 0 first (the camera image's bottom row, as the
 *                      frame access delivers it). Nothing is flipped: coordinates count memory rows.
 *   inWidth, inHeight  frame size in pixels
 *   inStride           bytes from one row to the next (per format below)
 *   targetCoordinates  the four corners, x[4] then y[4], in frame pixels. Pixel (i, j) covers the square
 *                      [i, i+1) x [j, j+1), so its centre is (i + 0.5, j + 0.5). Read only.
 *   outPixels          outWidth * outHeight RGBA pixels (bytes R, G, B, A), row-major, row 0 first
 *   outWidth, outHeight
 *
 * Corner placement, in (column, row) of the output, edges at integer coordinates:
 *   corner 0 -> (0, 0)      corner 1 -> (0, H)      corner 2 -> (W, H)      corner 3 -> (W, 0)
 * The caller passes the page's near-left, far-left, far-right, near-right corners in that order, so the page
 * lands upright with its bottom edge in row 0: the template lookup addresses it as column U, row size - V.
 *
 * Each output pixel centre is mapped through the homography and sampled bilinearly (edge pixels repeat at
 * the frame border). A = 255 where the sample point lies inside the frame, and the pixel is (0, 0, 0, 0)
 * where the quadrilateral leaves the frame. A degenerate quadrilateral (three corners on one line, zero
 * area, a corner not finite) leaves the whole output (0, 0, 0, 0). Invalid sizes or null buffers: the output
 * is cleared if it can be, else nothing is touched.
 *
 * Input layouts:
 *   rectifyBGR        3 bytes per pixel, read as R, G, B (byte 0 is R). The name keeps the camera-library
 *                     convention, but our frame access produces engine RGB24, whose first byte is red, and
 *                     the output must carry that red in R. Stride >= 3 * width.
 *   rectifyBGRA       4 bytes per pixel, read as R, G, B, A (engine RGBA32; same naming remark). The input
 *                     alpha is ignored: A is 255 wherever the page was sampled. Stride >= 4 * width.
 *   rectifyBGR565     16-bit little-endian words, red in bits 11-15, green 5-10, blue 0-4; each field is
 *                     widened to 8 bits by repeating its top bits. Stride >= 2 * width.
 *   rectifyYUV_NV21   a luma plane of inHeight rows of inStride bytes, then the chroma plane of
 *                     (inHeight + 1) / 2 rows of inStride bytes holding V, U pairs for each 2 x 2 block.
 *                     Stride >= width rounded up to even. Converted with BT.601 video range
 *                     (Y 16..235, U and V 16..240): R = 1.164 (Y-16) + 1.596 (V-128),
 *                     G = 1.164 (Y-16) - 0.813 (V-128) - 0.391 (U-128), B = 1.164 (Y-16) + 2.018 (U-128).
 *   rectifyGrayscale  1 byte per pixel, R = G = B = that byte. Stride >= width.
 *
 * RGB24 frames use an AVX2 kernel when the processor has it (checked once when the library loads); its
 * output is bit for bit that of the portable SSE2 kernel.
 *
 * Large outputs are split into bands of rows on up to four threads (rectifySetMaxThreads changes the limit;
 * 1 keeps every call on its caller's thread); the output does not depend on the split. The helper threads
 * start on first need and then stay parked between calls until the process ends.
 *
 * Thread-safe: distinct calls may run at once on distinct output buffers. One call at a time gets the helper
 * threads; a call made meanwhile runs on its caller's thread alone rather than waiting.
 */
#ifndef PICTAVO_RECTIFY_H
#define PICTAVO_RECTIFY_H

#include <stdint.h>

#if defined(_WIN32)
#define RECTIFY_API __declspec(dllexport)
#else
#define RECTIFY_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

typedef struct TargetCameraCoordinates {
    float x[4];
    float y[4];
} TargetCameraCoordinates;

RECTIFY_API void rectifyBGR(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                            TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                            int32_t outWidth, int32_t outHeight);
RECTIFY_API void rectifyBGRA(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                             TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                             int32_t outWidth, int32_t outHeight);
RECTIFY_API void rectifyBGR565(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                               TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                               int32_t outWidth, int32_t outHeight);
RECTIFY_API void rectifyYUV_NV21(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                                 TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                                 int32_t outWidth, int32_t outHeight);
RECTIFY_API void rectifyGrayscale(const uint8_t *inPixels, int32_t inWidth, int32_t inHeight, int32_t inStride,
                                  TargetCameraCoordinates *targetCoordinates, uint8_t *outPixels,
                                  int32_t outWidth, int32_t outHeight);

/* Upper bound on threads per call; 0 or less restores the default (up to four, as many as there are CPUs). */
RECTIFY_API void rectifySetMaxThreads(int32_t count);

#ifdef __cplusplus
}
#endif

#endif
