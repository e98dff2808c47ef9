/* Splitting one rectification into bands of output rows on a few threads; not part of the library's API. */
#ifndef PICTAVO_RECTIFY_THREADS_H
#define PICTAVO_RECTIFY_THREADS_H

#include <stdint.h>

typedef void (*RectifyRowsFn)(const void *job, int32_t rowBegin, int32_t rowEnd);

/* Runs fn over rows [0, rows) in contiguous bands, the first on the calling thread; returns when all are done.
 * Small images run on the calling thread only: starting a thread costs more than they take. */
void rectify_run_bands(const void *job, int32_t rows, int32_t cols, RectifyRowsFn fn);

#endif
