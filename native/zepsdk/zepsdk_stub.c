/* Test entries (ZepSDKStub_...): reset the SDK, read the journal of entry calls, make the SDK emit callbacks, and
 * script what the next decryptions return. Texts returned by these entries are malloc'd; free them with free. */
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

#include "zepsdk_internal.h"

static pthread_mutex_t g_calls_lock = PTHREAD_MUTEX_INITIALIZER;
static zep_buf g_calls;

typedef struct scripted {
    struct scripted *next;
    char *buffer; /* null: the call returns null */
    int length;
} scripted;

static pthread_mutex_t g_script_lock = PTHREAD_MUTEX_INITIALIZER;
static scripted *g_script_head, *g_script_tail;

void zep_calls_record(const char *entry, int argc, const char *const *argv)
{
    zep_buf line = {0};
    zep_buf_puts(&line, "{\"entry\":");
    zep_buf_json_string(&line, entry);
    zep_buf_puts(&line, ",\"args\":[");
    for (int i = 0; i < argc; i++) {
        if (i) zep_buf_puts(&line, ",");
        if (argv[i]) zep_buf_json_string(&line, argv[i]);
        else zep_buf_puts(&line, "null");
    }
    zep_buf_puts(&line, "]}\n");
    pthread_mutex_lock(&g_calls_lock);
    zep_buf_put(&g_calls, line.data, line.len);
    pthread_mutex_unlock(&g_calls_lock);
    zep_buf_free(&line);
}

char *zep_calls_text(void)
{
    pthread_mutex_lock(&g_calls_lock);
    char *text = zep_strdup(g_calls.data ? g_calls.data : "");
    pthread_mutex_unlock(&g_calls_lock);
    return text;
}

void zep_calls_clear(void)
{
    pthread_mutex_lock(&g_calls_lock);
    zep_buf_free(&g_calls);
    pthread_mutex_unlock(&g_calls_lock);
}

int zep_stub_take_decrypt(char **out_buffer, int *out_len)
{
    pthread_mutex_lock(&g_script_lock);
    scripted *s = g_script_head;
    if (s) {
        g_script_head = s->next;
        if (!g_script_head) g_script_tail = NULL;
    }
    pthread_mutex_unlock(&g_script_lock);
    if (!s) return 0;
    *out_buffer = s->buffer;
    *out_len = s->length;
    free(s);
    return 1;
}

void zep_stub_clear_decrypt(void)
{
    char *buffer;
    int len;
    while (zep_stub_take_decrypt(&buffer, &len)) free(buffer);
}

/* Forgets every state, the call journal and the scripted results; callbacks already posted are delivered first. */
ZEP_EXPORT void ZepSDKStub_Reset(void)
{
    zep_worker_wait_idle();
    zep_worker_set_log_callback(NULL);
    zep_worker_set_analytics_callback(NULL);
    zep_core_reset();
    zep_calls_clear();
    zep_stub_clear_decrypt();
}

/* The entry calls since the last reset: one JSON line {"entry": name, "args": [texts]} per call. */
ZEP_EXPORT char *ZepSDKStub_CallJournal(void)
{
    return zep_calls_text();
}

/* One named piece of state: readWritePath, appID, userInfo, notification, logLevel, inited, paused, quit,
 * flushes, reports, pumpedSeconds. Null for an unknown name or an unset text. */
ZEP_EXPORT char *ZepSDKStub_GetState(const char *key)
{
    return zep_core_state(key);
}

ZEP_EXPORT void ZepSDKStub_EmitLog(int level, const char *text)
{
    zep_worker_post_log(level, text);
}

ZEP_EXPORT void ZepSDKStub_EmitAnalytics(const char *analytics_type, const char *func_name, const char *json)
{
    zep_worker_post_analytics(analytics_type, func_name, json);
}

/* Returns once every callback posted so far has returned. */
ZEP_EXPORT void ZepSDKStub_WaitIdle(void)
{
    zep_worker_wait_idle();
}

/* Queues the result of a later DecryptConfig call: the first `count` bytes of `bytes` copied into a fresh buffer
 * (or a null buffer when bytes is null), reported with `length`, which may differ from count. */
ZEP_EXPORT void ZepSDKStub_ScriptDecrypt(const char *bytes, int count, int length)
{
    scripted *s = calloc(1, sizeof *s);
    if (!s) abort();
    if (bytes) {
        size_t n = count > 0 ? (size_t)count : 0;
        s->buffer = malloc(n + 1);
        if (!s->buffer) abort();
        memcpy(s->buffer, bytes, n);
        s->buffer[n] = '\0';
    }
    s->length = length;
    pthread_mutex_lock(&g_script_lock);
    if (g_script_tail) g_script_tail->next = s;
    else g_script_head = s;
    g_script_tail = s;
    pthread_mutex_unlock(&g_script_lock);
}

/* Encrypts a configuration text the way the operator's tools do (see FORMAT.md); null without a secret. */
ZEP_EXPORT char *ZepSDKStub_EncryptConfig(const char *secret, const char *plain)
{
    return zep_config_encrypt(secret, plain ? plain : "", plain ? strlen(plain) : 0);
}
