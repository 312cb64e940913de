/* The SDK's callback thread. Log lines and analytics reports are posted to a queue and delivered, in order, from
 * a thread of the SDK's own, as the real services do; the caller never sees its own thread in a callback. */
#include <pthread.h>
#include <stdlib.h>

#include "zepsdk_internal.h"

typedef struct item {
    struct item *next;
    int is_log;
    int level;
    char *a, *b, *c;
} item;

static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t g_wake = PTHREAD_COND_INITIALIZER;
static pthread_cond_t g_idle = PTHREAD_COND_INITIALIZER;
static pthread_once_t g_once = PTHREAD_ONCE_INIT;
static item *g_head, *g_tail;
static int g_busy; /* items queued or being delivered */
static zep_log_callback g_log_cb;
static zep_analytics_callback g_analytics_cb;

static void free_item(item *it)
{
    free(it->a);
    free(it->b);
    free(it->c);
    free(it);
}

static void *worker_main(void *arg)
{
    (void)arg;
    pthread_mutex_lock(&g_lock);
    for (;;) {
        while (!g_head) pthread_cond_wait(&g_wake, &g_lock);
        item *it = g_head;
        g_head = it->next;
        if (!g_head) g_tail = NULL;
        zep_log_callback log_cb = g_log_cb;
        zep_analytics_callback analytics_cb = g_analytics_cb;
        pthread_mutex_unlock(&g_lock);
        /* Called outside the lock, so a callback may call the SDK again. */
        if (it->is_log && log_cb) log_cb(it->level, it->a);
        else if (!it->is_log && analytics_cb) analytics_cb(it->a, it->b, it->c);
        free_item(it);
        pthread_mutex_lock(&g_lock);
        if (--g_busy == 0) pthread_cond_broadcast(&g_idle);
    }
    return NULL;
}

static void start_worker(void)
{
    pthread_t thread;
    pthread_attr_t attr;
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    if (pthread_create(&thread, &attr, worker_main, NULL) != 0) abort();
    pthread_attr_destroy(&attr);
}

static void post(item *it)
{
    pthread_once(&g_once, start_worker);
    pthread_mutex_lock(&g_lock);
    if (g_tail) g_tail->next = it;
    else g_head = it;
    g_tail = it;
    g_busy++;
    pthread_cond_signal(&g_wake);
    pthread_mutex_unlock(&g_lock);
}

void zep_worker_post_log(int level, const char *text)
{
    if (!zep_worker_has_log_callback()) return;
    item *it = calloc(1, sizeof *it);
    if (!it) abort();
    it->is_log = 1;
    it->level = level;
    it->a = zep_strdup(text ? text : "");
    post(it);
}

void zep_worker_post_analytics(const char *type, const char *func, const char *json)
{
    if (!zep_worker_has_analytics_callback()) return;
    item *it = calloc(1, sizeof *it);
    if (!it) abort();
    it->a = zep_strdup(type ? type : "");
    it->b = zep_strdup(func ? func : "");
    it->c = zep_strdup(json ? json : "");
    post(it);
}

void zep_worker_set_log_callback(zep_log_callback cb)
{
    pthread_mutex_lock(&g_lock);
    g_log_cb = cb;
    pthread_mutex_unlock(&g_lock);
}

void zep_worker_set_analytics_callback(zep_analytics_callback cb)
{
    pthread_mutex_lock(&g_lock);
    g_analytics_cb = cb;
    pthread_mutex_unlock(&g_lock);
}

int zep_worker_has_log_callback(void)
{
    pthread_mutex_lock(&g_lock);
    int has = g_log_cb != NULL;
    pthread_mutex_unlock(&g_lock);
    return has;
}

int zep_worker_has_analytics_callback(void)
{
    pthread_mutex_lock(&g_lock);
    int has = g_analytics_cb != NULL;
    pthread_mutex_unlock(&g_lock);
    return has;
}

void zep_worker_wait_idle(void)
{
    pthread_mutex_lock(&g_lock);
    while (g_busy > 0) pthread_cond_wait(&g_idle, &g_lock);
    pthread_mutex_unlock(&g_lock);
}
