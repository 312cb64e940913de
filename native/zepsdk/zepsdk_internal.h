/* Shared pieces of the ZepSDK stand-in: the exported-entry marker, the text helpers, the cipher and the
 * callback thread. Nothing here is exported. */
#ifndef ZEPSDK_INTERNAL_H
#define ZEPSDK_INTERNAL_H

#include <stddef.h>
#include <stdint.h>

#define ZEP_EXPORT __attribute__((visibility("default")))

typedef void (*zep_log_callback)(int level, const char *text);
typedef void (*zep_analytics_callback)(const char *analytics_type, const char *func_name, const char *json);

enum { ZEP_LOG_VERBOSE = 0, ZEP_LOG_DEBUG = 1, ZEP_LOG_INFO = 2, ZEP_LOG_WARN = 3, ZEP_LOG_ERROR = 4 };

/* A growable text buffer. */
typedef struct {
    char *data;
    size_t len;
    size_t cap;
} zep_buf;

void zep_buf_put(zep_buf *b, const char *s, size_t n);
void zep_buf_puts(zep_buf *b, const char *s);
void zep_buf_printf(zep_buf *b, const char *fmt, ...) __attribute__((format(printf, 2, 3)));
/* Appends s as a JSON string with its quotes (a null s is written as an empty string). */
void zep_buf_json_string(zep_buf *b, const char *s);
void zep_buf_free(zep_buf *b);
char *zep_strdup(const char *s);
/* The string value of "key" in a flat JSON object, unescaped, or null. The caller frees it. */
char *zep_json_get(const char *json, const char *key);

/* Base64 (standard alphabet, padded). */
char *zep_base64_encode(const uint8_t *data, size_t len);
/* Decoded bytes, or null on malformed input; *out_len receives the length. */
uint8_t *zep_base64_decode(const char *text, size_t *out_len);
uint32_t zep_crc32(const uint8_t *data, size_t len);

/* Configuration texts: see FORMAT.md. */
char *zep_config_encrypt(const char *secret, const char *plain, size_t plain_len);
/* Decrypted bytes (NUL-terminated for convenience), or null when the text is not ours or the key is wrong. */
char *zep_config_decrypt(const char *secret, const char *base64, int *out_len);

/* The SDK's own callback thread. */
void zep_worker_post_log(int level, const char *text);
void zep_worker_post_analytics(const char *type, const char *func, const char *json);
void zep_worker_set_log_callback(zep_log_callback cb);
void zep_worker_set_analytics_callback(zep_analytics_callback cb);
int zep_worker_has_log_callback(void);
int zep_worker_has_analytics_callback(void);
/* Blocks until every posted callback has returned. Never call it from a callback. */
void zep_worker_wait_idle(void);

/* Core state shared with the test entries. */
void zep_core_reset(void);
char *zep_core_state(const char *key);
void zep_core_log(int level, const char *fmt, ...) __attribute__((format(printf, 2, 3)));
void zep_calls_record(const char *entry, int argc, const char *const *argv);
char *zep_calls_text(void);
void zep_calls_clear(void);

/* Scripted decryption results (tests only): returns 1 and fills the result when one is waiting. */
int zep_stub_take_decrypt(char **out_buffer, int *out_len);
void zep_stub_clear_decrypt(void);

#endif
