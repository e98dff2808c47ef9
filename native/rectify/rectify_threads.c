#include "rectify.h"
#include "rectify_threads.h"

#include <pthread.h>
#include <signal.h>
#include <unistd.h>

/* Bands never share an output row and only read the frame, so the result does not depend on the split. */
#define MAX_THREADS 8
/* Several bands per thread so a thread slowed down by the machine hands its share to the others. */
#define BANDS_PER_THREAD 4
/* Below this many output pixels per thread waking a helper is not worth it. */
#define MIN_PIXELS_PER_BAND 32768

static int maxThreads = 0;

RECTIFY_API void rectifySetMaxThreads(int32_t count) { __atomic_store_n(&maxThreads, count, __ATOMIC_RELAXED); }

/*
 * Helpers are started on first need and then stay parked on `wake` for the life of the process. One call at a
 * time owns them (`callLock`); a call that finds them taken runs all its rows on its own thread instead of
 * waiting, so concurrent callers never block each other. Everything below `callLock` is guarded by `lock`,
 * except `nextBand`, which is taken atomically.
 */
static pthread_mutex_t callLock = PTHREAD_MUTEX_INITIALIZER;
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t wake = PTHREAD_COND_INITIALIZER;
static pthread_cond_t idle = PTHREAD_COND_INITIALIZER;

static int workers;       /* started so far; only grows, under callLock */
static int startFailed;   /* a start failed once: keep to the helpers we have rather than retry every call */

static int handingOut;    /* a call is handing out bands */
static int wanted, joined, busy;
static const void *curJob;
static RectifyRowsFn curFn;
static int32_t curRows, curBands;
static int32_t nextBand;

static void take_bands(const void *job, RectifyRowsFn fn, int32_t rows, int32_t bands) {
    for (;;) {
        int32_t i = __atomic_fetch_add(&nextBand, 1, __ATOMIC_RELAXED);
        if (i >= bands) return;
        fn(job, (int32_t)((int64_t)rows * i / bands), (int32_t)((int64_t)rows * (i + 1) / bands));
    }
}

static void *worker_main(void *unused) {
    (void)unused;
    pthread_mutex_lock(&lock);
    for (;;) {
        while (!handingOut || joined >= wanted) pthread_cond_wait(&wake, &lock);
        joined++;
        busy++;
        const void *job = curJob;
        RectifyRowsFn fn = curFn;
        int32_t rows = curRows, bands = curBands;
        pthread_mutex_unlock(&lock);

        take_bands(job, fn, rows, bands);

        pthread_mutex_lock(&lock);
        if (--busy == 0) pthread_cond_signal(&idle);
    }
    return NULL;
}

/* Called with callLock held. Helpers get no signals: the host's handlers expect them on its own threads. */
static void start_workers(int needed) {
    if (needed > MAX_THREADS - 1) needed = MAX_THREADS - 1;
    if (workers >= needed || startFailed) return;
    sigset_t all, old;
    sigfillset(&all);
    pthread_sigmask(SIG_SETMASK, &all, &old);
    pthread_attr_t attr;
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    while (workers < needed) {
        pthread_t t;
        if (pthread_create(&t, &attr, worker_main, NULL) != 0) {
            startFailed = 1;
            break;
        }
        workers++;
    }
    pthread_attr_destroy(&attr);
    pthread_sigmask(SIG_SETMASK, &old, NULL);
}

static int thread_count(int32_t rows, int32_t cols) {
    int limit = __atomic_load_n(&maxThreads, __ATOMIC_RELAXED);
    if (limit <= 0) {
        long cpus = sysconf(_SC_NPROCESSORS_ONLN);
        limit = cpus > 4 ? 4 : (cpus < 1 ? 1 : (int)cpus);
    }
    if (limit > MAX_THREADS) limit = MAX_THREADS;
    int64_t bySize = (int64_t)rows * cols / MIN_PIXELS_PER_BAND;
    if (bySize < limit) limit = bySize < 1 ? 1 : (int)bySize;
    if (limit > rows) limit = rows;
    return limit;
}

void rectify_run_bands(const void *job, int32_t rows, int32_t cols, RectifyRowsFn fn) {
    int n = thread_count(rows, cols);
    if (n <= 1 || pthread_mutex_trylock(&callLock) != 0) {
        fn(job, 0, rows);
        return;
    }
    start_workers(n - 1);
    int helpers = workers < n - 1 ? workers : n - 1;
    if (helpers == 0) {
        pthread_mutex_unlock(&callLock);
        fn(job, 0, rows);
        return;
    }
    int32_t bands = n * BANDS_PER_THREAD;
    if (bands > rows) bands = rows;

    pthread_mutex_lock(&lock);
    curJob = job;
    curFn = fn;
    curRows = rows;
    curBands = bands;
    __atomic_store_n(&nextBand, 0, __ATOMIC_RELAXED);
    wanted = helpers;
    joined = 0;
    handingOut = 1;
    pthread_cond_broadcast(&wake);
    pthread_mutex_unlock(&lock);

    /* The caller works too, so the call completes even if no helper wakes in time (or at all). */
    take_bands(job, fn, rows, bands);

    pthread_mutex_lock(&lock);
    while (busy > 0) pthread_cond_wait(&idle, &lock);
    handingOut = 0;
    pthread_mutex_unlock(&lock);
    pthread_mutex_unlock(&callLock);
}
