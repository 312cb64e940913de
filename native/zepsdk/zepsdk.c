/* ZepSDK: a small stand-in for the maker's SDK. It keeps the application and user identity, writes every report
 * as one JSON line to a journal in the read-write path, delivers log lines and analytics reports from a thread of
 * its own, keeps the progress notification's last state, and decrypts configuration texts. FORMAT.md describes
 * the journal and the configuration format. Every entry is called from the game's main thread. */
#include <errno.h>
#include <fcntl.h>
#include <pthread.h>
#include <signal.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/time.h>
#include <unistd.h>

#include "zepsdk_internal.h"

#define JOURNAL_NAME "ZepSDKJournal.jsonl"
#define MAX_PENDING_LINES 4096

static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;
static struct {
    char *rw_path;
    char *app_json;
    char *app_id;
    char *app_secret;
    char *user_json;
    char *zone;
    char *account;
    char *notification;
    int log_level;
    int inited;
    int paused;
    int quit;
    long long seq;
    long long flushes;
    double pumped_seconds;
    int journal_fd;
    zep_buf pending; /* reports made before the read-write path was given */
    int pending_lines;
} g = { .log_level = ZEP_LOG_INFO, .journal_fd = -1 };

static long long now_ms(void)
{
    struct timeval tv;
    gettimeofday(&tv, NULL);
    return (long long)tv.tv_sec * 1000 + tv.tv_usec / 1000;
}

static void replace(char **slot, const char *value)
{
    free(*slot);
    *slot = zep_strdup(value);
}

void zep_core_log(int level, const char *fmt, ...)
{
    if (level < g.log_level || !zep_worker_has_log_callback()) return;
    char text[1024];
    va_list args;
    va_start(args, fmt);
    vsnprintf(text, sizeof text, fmt, args);
    va_end(args);
    zep_worker_post_log(level, text);
}

/* One write per line: once it returns the line is the kernel's, so a killed process loses nothing. */
static int write_all(int fd, const char *data, size_t len)
{
    while (len > 0) {
        ssize_t n = write(fd, data, len);
        if (n < 0) {
            if (errno == EINTR) continue;
            return -1;
        }
        data += n;
        len -= (size_t)n;
    }
    return 0;
}

static int open_journal_locked(void)
{
    if (g.journal_fd >= 0) return 1;
    if (!g.rw_path || !*g.rw_path) return 0;
    zep_buf path = {0};
    zep_buf_printf(&path, "%s/%s", g.rw_path, JOURNAL_NAME);
    g.journal_fd = open(path.data, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0644);
    zep_buf_free(&path);
    return g.journal_fd >= 0;
}

static void journal_locked(const char *kind, const char *name, const char *json, const char *extra_key, const char *extra)
{
    zep_buf line = {0};
    zep_buf_printf(&line, "{\"seq\":%lld,\"time\":%lld,\"kind\":", ++g.seq, now_ms());
    zep_buf_json_string(&line, kind);
    zep_buf_puts(&line, ",\"app\":");
    zep_buf_json_string(&line, g.app_id);
    zep_buf_puts(&line, ",\"zone\":");
    zep_buf_json_string(&line, g.zone);
    zep_buf_puts(&line, ",\"account\":");
    zep_buf_json_string(&line, g.account);
    zep_buf_printf(&line, ",\"inited\":%s,\"name\":", g.inited ? "true" : "false");
    zep_buf_json_string(&line, name);
    if (extra_key) {
        zep_buf_printf(&line, ",\"%s\":", extra_key);
        zep_buf_json_string(&line, extra);
    }
    zep_buf_puts(&line, ",\"json\":");
    zep_buf_json_string(&line, json);
    zep_buf_puts(&line, "}\n");
    if (open_journal_locked()) {
        if (write_all(g.journal_fd, line.data, line.len) != 0)
            zep_core_log(ZEP_LOG_ERROR, "DataReport: journal write failed: %s", strerror(errno));
    } else if (g.pending_lines < MAX_PENDING_LINES) {
        zep_buf_put(&g.pending, line.data, line.len);
        g.pending_lines++;
    } else {
        zep_core_log(ZEP_LOG_WARN, "DataReport: no read-write path; report %s dropped", name ? name : "");
    }
    zep_buf_free(&line);
}

static void flush_pending_locked(void)
{
    if (g.pending.len == 0 || !open_journal_locked()) return;
    if (write_all(g.journal_fd, g.pending.data, g.pending.len) != 0)
        zep_core_log(ZEP_LOG_ERROR, "DataReport: journal write failed: %s", strerror(errno));
    zep_buf_free(&g.pending);
    g.pending_lines = 0;
}

static void record(const char *entry, int argc, const char *a0, const char *a1, const char *a2, const char *a3, const char *a4)
{
    const char *argv[5] = {a0, a1, a2, a3, a4};
    zep_calls_record(entry, argc, argv);
}

ZEP_EXPORT void ZepSDKManager_SetReadWritePath(const char *directory)
{
    record("ZepSDKManager_SetReadWritePath", 1, directory, 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    if (g.journal_fd >= 0) {
        close(g.journal_fd);
        g.journal_fd = -1;
    }
    replace(&g.rw_path, directory);
    flush_pending_locked();
    pthread_mutex_unlock(&g_lock);
    zep_core_log(ZEP_LOG_DEBUG, "SetReadWritePath: %s", directory ? directory : "");
}

ZEP_EXPORT void ZepSDKManager_InitApp(const char *app_json)
{
    /* The application JSON carries the secret: it goes to the call journal without it. */
    char *app_id = zep_json_get(app_json, "appID");
    record("ZepSDKManager_InitApp", 1, app_id ? app_id : "", 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    replace(&g.app_json, app_json);
    free(g.app_id);
    g.app_id = app_id;
    free(g.app_secret);
    g.app_secret = zep_json_get(app_json, "appSecret");
    g.inited = 1;
    flush_pending_locked();
    pthread_mutex_unlock(&g_lock);
    zep_core_log(ZEP_LOG_INFO, "InitApp: %s", app_id ? app_id : "");
}

ZEP_EXPORT void ZepSDKManager_SetUserInfo(const char *user_json)
{
    record("ZepSDKManager_SetUserInfo", 1, user_json, 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    replace(&g.user_json, user_json);
    free(g.zone);
    g.zone = zep_json_get(user_json, "zone");
    free(g.account);
    g.account = zep_json_get(user_json, "account");
    pthread_mutex_unlock(&g_lock);
    zep_core_log(ZEP_LOG_INFO, "SetUserInfo: %s", user_json ? user_json : "");
}

ZEP_EXPORT void ZepSDKManager_SetLogLevel(int level)
{
    char text[16];
    snprintf(text, sizeof text, "%d", level);
    record("ZepSDKManager_SetLogLevel", 1, text, 0, 0, 0, 0);
    g.log_level = level;
}

ZEP_EXPORT void ZepSDKManager_SetLogCallback(zep_log_callback callback)
{
    record("ZepSDKManager_SetLogCallback", 1, callback ? "set" : "none", 0, 0, 0, 0);
    zep_worker_set_log_callback(callback);
}

ZEP_EXPORT void ZepSDKManager_Update(float seconds)
{
    pthread_mutex_lock(&g_lock);
    g.pumped_seconds += seconds;
    pthread_mutex_unlock(&g_lock);
}

ZEP_EXPORT void ZepSDKManager_OnApplicationPause(int paused)
{
    record("ZepSDKManager_OnApplicationPause", 1, paused ? "1" : "0", 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    g.paused = paused != 0;
    /* Going to the background is the last chance the platform promises: settle the journal on disk. */
    if (paused && g.journal_fd >= 0) fsync(g.journal_fd);
    pthread_mutex_unlock(&g_lock);
}

ZEP_EXPORT void ZepSDKManager_OnApplicationQuit(void)
{
    record("ZepSDKManager_OnApplicationQuit", 0, 0, 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    g.quit = 1;
    if (g.journal_fd >= 0) fsync(g.journal_fd);
    pthread_mutex_unlock(&g_lock);
}

static void send_report(const char *entry, const char *kind, const char *name, const char *json)
{
    record(entry, 2, name, json, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    journal_locked(kind, name, json, NULL, NULL);
    pthread_mutex_unlock(&g_lock);
    zep_core_log(ZEP_LOG_DEBUG, "DataReport: %s %s", kind, name ? name : "");
}

/* The test build ZepSDKLacking leaves out two entries, as an older SDK would, to show that the game starts
 * without them. */
#ifndef ZEPSDK_LACKING
ZEP_EXPORT void ZepSDK_DataReport_Send(const char *name, const char *json)
{
    send_report("ZepSDK_DataReport_Send", "event", name, json);
}
#endif

ZEP_EXPORT void ZepSDK_DataReport_SendSDK(const char *name, const char *json)
{
    send_report("ZepSDK_DataReport_SendSDK", "sdk", name, json);
}

ZEP_EXPORT void ZepSDK_DataReport_Send_Performance(const char *url, const char *app_id, const char *key, const char *name, const char *json)
{
    (void)key; /* a secret: used for signing by the real service, never written down */
    record("ZepSDK_DataReport_Send_Performance", 4, url, app_id, name, json, 0);
    pthread_mutex_lock(&g_lock);
    journal_locked("performance", name, json, "url", url);
    pthread_mutex_unlock(&g_lock);
}

ZEP_EXPORT void ZepSDK_DataReport_RefreshReport(void)
{
    record("ZepSDK_DataReport_RefreshReport", 0, 0, 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    flush_pending_locked();
    if (g.journal_fd >= 0) fsync(g.journal_fd);
    g.flushes++;
    pthread_mutex_unlock(&g_lock);
}

/* A test crash. It really crashes only when the environment asks for it, so a stray call on a desktop is a log
 * line rather than a lost session. */
static void test_crash(const char *where)
{
    pthread_mutex_lock(&g_lock);
    journal_locked("crash", where, "{}", NULL, NULL);
    pthread_mutex_unlock(&g_lock);
    const char *allow = getenv("ZEPSDK_ALLOW_TEST_CRASH");
    if (allow && strcmp(allow, "1") == 0) abort();
    zep_core_log(ZEP_LOG_ERROR, "Crashlytics: test crash on the %s thread (set ZEPSDK_ALLOW_TEST_CRASH=1 to crash)", where);
}

static void *crash_thread(void *arg)
{
    (void)arg;
    test_crash("worker");
    return NULL;
}

ZEP_EXPORT void ZepSDK_CrashlyticsManager_MainThreadThrowable(void)
{
    record("ZepSDK_CrashlyticsManager_MainThreadThrowable", 0, 0, 0, 0, 0, 0);
    test_crash("main");
}

ZEP_EXPORT void ZepSDK_CrashlyticsManager_ThreadThrowable(void)
{
    record("ZepSDK_CrashlyticsManager_ThreadThrowable", 0, 0, 0, 0, 0, 0);
    pthread_t thread;
    if (pthread_create(&thread, NULL, crash_thread, NULL) == 0) pthread_join(thread, NULL);
}

ZEP_EXPORT void ZepSDK_AnalyticsManager_SetListener(zep_analytics_callback callback)
{
    record("ZepSDK_AnalyticsManager_SetListener", 1, callback ? "set" : "none", 0, 0, 0, 0);
    zep_worker_set_analytics_callback(callback);
}

static const char *const SERVICES[] = {"adjust", "appsflyer", "facebookads", "firebase"};

static void post_tracked(const char *service, const char *func, const char *name_key, const char *name, const char *value)
{
    zep_buf json = {0};
    zep_buf_printf(&json, "{\"%s\":", name_key);
    zep_buf_json_string(&json, name);
    zep_buf_puts(&json, ",\"value\":");
    zep_buf_json_string(&json, value);
    zep_buf_puts(&json, ",\"status\":\"tracked\"}");
    zep_worker_post_analytics(service, func, json.data);
    zep_buf_free(&json);
}

ZEP_EXPORT void ZepSDK_AnalyticsManager_TrackEvent(const char *name, const char *value)
{
    record("ZepSDK_AnalyticsManager_TrackEvent", 2, name, value, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    journal_locked("analytics", name, value, NULL, NULL);
    pthread_mutex_unlock(&g_lock);
    for (size_t i = 0; i < sizeof SERVICES / sizeof SERVICES[0]; i++)
        post_tracked(SERVICES[i], "onTrackEvent", "event", name, value);
}

ZEP_EXPORT void ZepSDK_AnalyticsManager_TrackEventWithToken(const char *service, const char *token, const char *value)
{
    record("ZepSDK_AnalyticsManager_TrackEventWithToken", 3, service, token, value, 0, 0);
    for (size_t i = 0; i < sizeof SERVICES / sizeof SERVICES[0]; i++) {
        if (service && strcmp(service, SERVICES[i]) == 0) {
            pthread_mutex_lock(&g_lock);
            journal_locked("analytics", token, value, "service", service);
            pthread_mutex_unlock(&g_lock);
            post_tracked(SERVICES[i], "onTrackEventWithToken", "token", token, value);
            return;
        }
    }
    zep_core_log(ZEP_LOG_WARN, "Analytics: unknown service %s", service ? service : "(null)");
}

ZEP_EXPORT char *ZepSDK_AppConfigManager_DecryptConfig(const char *secret, const char *base64, int *length)
{
    record("ZepSDK_AppConfigManager_DecryptConfig", 1, base64, 0, 0, 0, 0);
    char *scripted = NULL;
    int scripted_len = 0;
    if (zep_stub_take_decrypt(&scripted, &scripted_len)) {
        if (length) *length = scripted_len;
        return scripted;
    }
    int len = 0;
    char *plain;
    /* An empty secret means the application's own, given at init. */
    if (secret && *secret) {
        plain = zep_config_decrypt(secret, base64, &len);
    } else {
        pthread_mutex_lock(&g_lock);
        char *own = zep_strdup(g.app_secret);
        pthread_mutex_unlock(&g_lock);
        plain = zep_config_decrypt(own, base64, &len);
        free(own);
    }
    if (!plain) zep_core_log(ZEP_LOG_WARN, "AppConfig: the text could not be decrypted");
    if (length) *length = plain ? len : 0;
    return plain;
}

#ifndef ZEPSDK_LACKING
ZEP_EXPORT void ZepSDKManager_UpdateNotification(const char *notification_json)
{
    record("ZepSDKManager_UpdateNotification", 1, notification_json, 0, 0, 0, 0);
    pthread_mutex_lock(&g_lock);
    replace(&g.notification, notification_json);
    pthread_mutex_unlock(&g_lock);
    zep_core_log(ZEP_LOG_DEBUG, "Notification: %s", notification_json ? notification_json : "");
}
#endif

ZEP_EXPORT const char *_IOS_GetSavedUDID(void)
{
    return "00000000-0000-0000-0000-000000000000";
}

ZEP_EXPORT const char *_IOS_GetIDFA(void)
{
    return "00000000-0000-0000-0000-000000000000";
}

void zep_core_reset(void)
{
    pthread_mutex_lock(&g_lock);
    if (g.journal_fd >= 0) close(g.journal_fd);
    free(g.rw_path); free(g.app_json); free(g.app_id); free(g.app_secret);
    free(g.user_json); free(g.zone); free(g.account); free(g.notification);
    zep_buf_free(&g.pending);
    memset(&g, 0, sizeof g);
    g.log_level = ZEP_LOG_INFO;
    g.journal_fd = -1;
    pthread_mutex_unlock(&g_lock);
}

char *zep_core_state(const char *key)
{
    if (!key) return NULL;
    char number[64];
    char *result = NULL;
    pthread_mutex_lock(&g_lock);
    if (strcmp(key, "readWritePath") == 0) result = zep_strdup(g.rw_path);
    else if (strcmp(key, "appID") == 0) result = zep_strdup(g.app_id);
    else if (strcmp(key, "userInfo") == 0) result = zep_strdup(g.user_json);
    else if (strcmp(key, "notification") == 0) result = zep_strdup(g.notification);
    else {
        number[0] = '\0';
        if (strcmp(key, "logLevel") == 0) snprintf(number, sizeof number, "%d", g.log_level);
        else if (strcmp(key, "inited") == 0) snprintf(number, sizeof number, "%d", g.inited);
        else if (strcmp(key, "paused") == 0) snprintf(number, sizeof number, "%d", g.paused);
        else if (strcmp(key, "quit") == 0) snprintf(number, sizeof number, "%d", g.quit);
        else if (strcmp(key, "flushes") == 0) snprintf(number, sizeof number, "%lld", g.flushes);
        else if (strcmp(key, "reports") == 0) snprintf(number, sizeof number, "%lld", g.seq);
        else if (strcmp(key, "pumpedSeconds") == 0) snprintf(number, sizeof number, "%.3f", g.pumped_seconds);
        if (number[0]) result = zep_strdup(number);
    }
    pthread_mutex_unlock(&g_lock);
    return result;
}
