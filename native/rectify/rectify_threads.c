#include "rectify.h"
#include "rectify_threads.h"

#include <pthread.h>
#include <unistd.h>

/* Bands never share an output row and only read the frame, so the result does not depend on the split. */
#define MAX_BANDS 8
/* Below this many output pixels per band a thread start is not worth it. */
#define MIN_PIXELS_PER_BAND 32768

static int maxThreads = 0;

RECTIFY_API void rectifySetMaxThreads(int32_t count) { __atomic_store_n(&maxThreads, count, __ATOMIC_RELAXED); }

typedef struct Band {
    const void *job;
    RectifyRowsFn fn;
    int32_t begin, end;
} Band;

static void *run_band(void *arg) {
    const Band *b = (const Band *)arg;
    b->fn(b->job, b->begin, b->end);
    return NULL;
}

static int band_count(int32_t rows, int32_t cols) {
    int limit = __atomic_load_n(&maxThreads, __ATOMIC_RELAXED);
    if (limit <= 0) {
        long cpus = sysconf(_SC_NPROCESSORS_ONLN);
        limit = cpus > 4 ? 4 : (cpus < 1 ? 1 : (int)cpus);
    }
    if (limit > MAX_BANDS) limit = MAX_BANDS;
    int64_t bySize = (int64_t)rows * cols / MIN_PIXELS_PER_BAND;
    if (bySize < limit) limit = bySize < 1 ? 1 : (int)bySize;
    if (limit > rows) limit = rows;
    return limit;
}

void rectify_run_bands(const void *job, int32_t rows, int32_t cols, RectifyRowsFn fn) {
    int n = band_count(rows, cols);
    Band bands[MAX_BANDS];
    pthread_t threads[MAX_BANDS];
    int started[MAX_BANDS] = {0};
    for (int i = 0; i < n; i++) {
        bands[i] = (Band){job, fn, (int32_t)((int64_t)rows * i / n), (int32_t)((int64_t)rows * (i + 1) / n)};
    }
    for (int i = 1; i < n; i++) started[i] = pthread_create(&threads[i], NULL, run_band, &bands[i]) == 0;
    fn(job, bands[0].begin, bands[0].end);
    /* a band whose thread could not start runs here, so the output is always complete */
    for (int i = 1; i < n; i++) {
        if (started[i]) pthread_join(threads[i], NULL);
        else fn(job, bands[i].begin, bands[i].end);
    }
}
