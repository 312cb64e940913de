/* Text helpers: a growable buffer, JSON strings, base64 and CRC-32. */
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "zepsdk_internal.h"

static void zep_buf_reserve(zep_buf *b, size_t extra)
{
    if (b->len + extra + 1 <= b->cap) return;
    size_t cap = b->cap ? b->cap : 256;
    while (cap < b->len + extra + 1) cap *= 2;
    char *grown = realloc(b->data, cap);
    if (!grown) abort();
    b->data = grown;
    b->cap = cap;
}

void zep_buf_put(zep_buf *b, const char *s, size_t n)
{
    zep_buf_reserve(b, n);
    memcpy(b->data + b->len, s, n);
    b->len += n;
    b->data[b->len] = '\0';
}

void zep_buf_puts(zep_buf *b, const char *s) { zep_buf_put(b, s, strlen(s)); }

void zep_buf_printf(zep_buf *b, const char *fmt, ...)
{
    va_list args;
    va_start(args, fmt);
    va_list copy;
    va_copy(copy, args);
    int n = vsnprintf(NULL, 0, fmt, copy);
    va_end(copy);
    if (n > 0) {
        zep_buf_reserve(b, (size_t)n);
        vsnprintf(b->data + b->len, (size_t)n + 1, fmt, args);
        b->len += (size_t)n;
    }
    va_end(args);
}

void zep_buf_json_string(zep_buf *b, const char *s)
{
    zep_buf_put(b, "\"", 1);
    for (const unsigned char *p = (const unsigned char *)(s ? s : ""); *p; p++) {
        switch (*p) {
        case '"': zep_buf_put(b, "\\\"", 2); break;
        case '\\': zep_buf_put(b, "\\\\", 2); break;
        case '\n': zep_buf_put(b, "\\n", 2); break;
        case '\r': zep_buf_put(b, "\\r", 2); break;
        case '\t': zep_buf_put(b, "\\t", 2); break;
        default:
            if (*p < 0x20) zep_buf_printf(b, "\\u%04x", *p);
            else zep_buf_put(b, (const char *)p, 1);
        }
    }
    zep_buf_put(b, "\"", 1);
}

void zep_buf_free(zep_buf *b)
{
    free(b->data);
    b->data = NULL;
    b->len = b->cap = 0;
}

char *zep_strdup(const char *s)
{
    if (!s) return NULL;
    size_t n = strlen(s);
    char *copy = malloc(n + 1);
    if (!copy) abort();
    memcpy(copy, s, n + 1);
    return copy;
}

char *zep_json_get(const char *json, const char *key)
{
    if (!json || !key) return NULL;
    size_t klen = strlen(key);
    for (const char *p = strchr(json, '"'); p; p = strchr(p + 1, '"')) {
        if (strncmp(p + 1, key, klen) != 0 || p[1 + klen] != '"') continue;
        const char *q = p + 2 + klen;
        while (*q == ' ') q++;
        if (*q != ':') continue;
        q++;
        while (*q == ' ') q++;
        if (*q != '"') return NULL;
        q++;
        zep_buf out = {0};
        zep_buf_put(&out, "", 0);
        for (; *q && *q != '"'; q++) {
            if (*q == '\\' && q[1]) {
                q++;
                char c = *q == 'n' ? '\n' : *q == 'r' ? '\r' : *q == 't' ? '\t' : *q;
                zep_buf_put(&out, &c, 1);
            } else {
                zep_buf_put(&out, q, 1);
            }
        }
        return out.data;
    }
    return NULL;
}

static const char B64[] = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

char *zep_base64_encode(const uint8_t *data, size_t len)
{
    size_t out_len = (len + 2) / 3 * 4;
    char *out = malloc(out_len + 1);
    if (!out) abort();
    size_t o = 0;
    for (size_t i = 0; i < len; i += 3) {
        uint32_t v = (uint32_t)data[i] << 16;
        if (i + 1 < len) v |= (uint32_t)data[i + 1] << 8;
        if (i + 2 < len) v |= data[i + 2];
        out[o++] = B64[(v >> 18) & 63];
        out[o++] = B64[(v >> 12) & 63];
        out[o++] = i + 1 < len ? B64[(v >> 6) & 63] : '=';
        out[o++] = i + 2 < len ? B64[v & 63] : '=';
    }
    out[o] = '\0';
    return out;
}

static int b64_value(char c)
{
    const char *at = c ? strchr(B64, c) : NULL;
    return at ? (int)(at - B64) : -1;
}

uint8_t *zep_base64_decode(const char *text, size_t *out_len)
{
    size_t n = strlen(text);
    if (n == 0 || n % 4 != 0) return NULL;
    uint8_t *out = malloc(n / 4 * 3 + 1);
    if (!out) abort();
    size_t o = 0;
    for (size_t i = 0; i < n; i += 4) {
        int v[4];
        int pad = 0;
        for (int k = 0; k < 4; k++) {
            char c = text[i + k];
            if (c == '=' && i + 4 == n && k >= 2) { v[k] = 0; pad++; continue; }
            if (pad) { free(out); return NULL; }
            v[k] = b64_value(c);
            if (v[k] < 0) { free(out); return NULL; }
        }
        uint32_t w = ((uint32_t)v[0] << 18) | ((uint32_t)v[1] << 12) | ((uint32_t)v[2] << 6) | (uint32_t)v[3];
        out[o++] = (uint8_t)(w >> 16);
        if (pad < 2) out[o++] = (uint8_t)(w >> 8);
        if (pad < 1) out[o++] = (uint8_t)w;
    }
    *out_len = o;
    return out;
}

uint32_t zep_crc32(const uint8_t *data, size_t len)
{
    uint32_t crc = 0xFFFFFFFFu;
    for (size_t i = 0; i < len; i++) {
        crc ^= data[i];
        for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1u)));
    }
    return ~crc;
}
