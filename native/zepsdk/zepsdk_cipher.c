/* Configuration texts: XXTEA (corrected block TEA) under a 128-bit key taken from the application secret.
 * The layout is described in FORMAT.md. */
#include <stdlib.h>
#include <string.h>

#include "zepsdk_internal.h"

#define CONFIG_MAGIC0 'Z'
#define CONFIG_MAGIC1 'C'
#define CONFIG_VERSION 1
#define HEADER_SIZE 4   /* magic, version, reserved */
#define INNER_HEADER 8  /* plain length, CRC-32 of the plain text */
#define DELTA 0x9e3779b9u
#define MX (((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z)))

static void btea_encrypt(uint32_t *v, uint32_t n, const uint32_t key[4])
{
    uint32_t y, z = v[n - 1], sum = 0, p, e;
    uint32_t rounds = 6 + 52 / n;
    while (rounds-- > 0) {
        sum += DELTA;
        e = (sum >> 2) & 3;
        for (p = 0; p < n - 1; p++) {
            y = v[p + 1];
            z = v[p] += MX;
        }
        y = v[0];
        z = v[n - 1] += MX;
    }
}

static void btea_decrypt(uint32_t *v, uint32_t n, const uint32_t key[4])
{
    uint32_t y = v[0], z, p, e;
    uint32_t rounds = 6 + 52 / n;
    uint32_t sum = rounds * DELTA;
    while (rounds-- > 0) {
        e = (sum >> 2) & 3;
        for (p = n - 1; p > 0; p--) {
            z = v[p - 1];
            y = v[p] -= MX;
        }
        z = v[n - 1];
        y = v[0] -= MX;
        sum -= DELTA;
    }
}

/* The key is the secret's first 16 bytes, zero-padded; the issued secret is exactly 16 letters. */
static int make_key(const char *secret, uint32_t key[4])
{
    if (!secret || !*secret) return 0;
    uint8_t bytes[16] = {0};
    size_t n = strlen(secret);
    memcpy(bytes, secret, n < 16 ? n : 16);
    for (int i = 0; i < 4; i++)
        key[i] = (uint32_t)bytes[4 * i] | (uint32_t)bytes[4 * i + 1] << 8 | (uint32_t)bytes[4 * i + 2] << 16 |
                 (uint32_t)bytes[4 * i + 3] << 24;
    return 1;
}

static void put_le32(uint8_t *at, uint32_t v)
{
    at[0] = (uint8_t)v; at[1] = (uint8_t)(v >> 8); at[2] = (uint8_t)(v >> 16); at[3] = (uint8_t)(v >> 24);
}

static uint32_t get_le32(const uint8_t *at)
{
    return (uint32_t)at[0] | (uint32_t)at[1] << 8 | (uint32_t)at[2] << 16 | (uint32_t)at[3] << 24;
}

static void words_from_bytes(uint32_t *w, const uint8_t *b, size_t words)
{
    for (size_t i = 0; i < words; i++) w[i] = get_le32(b + 4 * i);
}

static void bytes_from_words(uint8_t *b, const uint32_t *w, size_t words)
{
    for (size_t i = 0; i < words; i++) put_le32(b + 4 * i, w[i]);
}

char *zep_config_encrypt(const char *secret, const char *plain, size_t plain_len)
{
    uint32_t key[4];
    if (!make_key(secret, key)) return NULL;
    size_t block = (INNER_HEADER + plain_len + 3) / 4 * 4;
    uint8_t *raw = calloc(1, HEADER_SIZE + block);
    uint32_t *words = malloc(block);
    if (!raw || !words) abort();
    raw[0] = CONFIG_MAGIC0; raw[1] = CONFIG_MAGIC1; raw[2] = CONFIG_VERSION; raw[3] = 0;
    uint8_t *inner = raw + HEADER_SIZE;
    put_le32(inner, (uint32_t)plain_len);
    put_le32(inner + 4, zep_crc32((const uint8_t *)plain, plain_len));
    if (plain_len) memcpy(inner + INNER_HEADER, plain, plain_len);
    words_from_bytes(words, inner, block / 4);
    btea_encrypt(words, (uint32_t)(block / 4), key);
    bytes_from_words(inner, words, block / 4);
    char *text = zep_base64_encode(raw, HEADER_SIZE + block);
    free(words);
    free(raw);
    return text;
}

char *zep_config_decrypt(const char *secret, const char *base64, int *out_len)
{
    uint32_t key[4];
    *out_len = 0;
    if (!base64 || !make_key(secret, key)) return NULL;
    size_t len = 0;
    uint8_t *raw = zep_base64_decode(base64, &len);
    if (!raw) return NULL;
    char *result = NULL;
    size_t block = len >= HEADER_SIZE ? len - HEADER_SIZE : 0;
    if (len >= HEADER_SIZE + INNER_HEADER && raw[0] == CONFIG_MAGIC0 && raw[1] == CONFIG_MAGIC1 &&
        raw[2] == CONFIG_VERSION && block % 4 == 0) {
        uint8_t *inner = raw + HEADER_SIZE;
        uint32_t *words = malloc(block);
        if (!words) abort();
        words_from_bytes(words, inner, block / 4);
        btea_decrypt(words, (uint32_t)(block / 4), key);
        bytes_from_words(inner, words, block / 4);
        free(words);
        uint32_t plain_len = get_le32(inner);
        if (plain_len <= block - INNER_HEADER && plain_len < 0x7fffffffu &&
            get_le32(inner + 4) == zep_crc32(inner + INNER_HEADER, plain_len)) {
            result = malloc(plain_len + 1);
            if (!result) abort();
            memcpy(result, inner + INNER_HEADER, plain_len);
            result[plain_len] = '\0';
            *out_len = (int)plain_len;
        }
    }
    free(raw);
    return result;
}
