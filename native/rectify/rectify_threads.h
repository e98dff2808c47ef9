/* Splitting one rectification into bands of output rows on a few threads; not part of the library's API. */
#ifndef PICTAVO_RECTIFY_THREADS_H
#define PICTAVO_RECTIFY_THREADS_H

#include <stdint.h>

typedef void (*RectifyRowsFn)(const void *job, int32_t rowBegin, int32_t rowEnd);

/* Runs fn over rows [0, rows) in contiguous bands shared by the calling thread and a few parked helper threads;
 * returns when all are done. Small images, and a call made while another holds the helpers, run on the calling
 * thread only. */
void rectify_run_bands(const void *job, int32_t rows, int32_t cols, RectifyRowsFn fn);

#endif
