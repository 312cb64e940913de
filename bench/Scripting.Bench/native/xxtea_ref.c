/*
 * Reference XXTEA (corrected block TEA) in plain C, written from the cipher's published definition.
 * Used as the speed floor for the C# decryption and to produce the test vectors.
 *
 *   xxtea_ref vec KEYTEXT HEXPLAIN   prints the framed ciphertext (plain + 32-bit length word) as hex
 *   xxtea_ref bench SIZE ITERATIONS  decrypts a SIZE-byte framed buffer ITERATIONS times, prints MB/s
 */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define DELTA 0x9e3779b9u
#define MX (((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z)))

static void btea(uint32_t *v, int n, const uint32_t key[4])
{
    uint32_t y, z, sum;
    unsigned p, rounds, e;
    if (n > 1) {
        rounds = 6 + 52 / n;
        sum = 0;
        z = v[n - 1];
        do {
            sum += DELTA;
            e = (sum >> 2) & 3;
            for (p = 0; p < (unsigned)n - 1; p++) { y = v[p + 1]; z = v[p] += MX; }
            y = v[0];
            z = v[n - 1] += MX;
        } while (--rounds);
    } else if (n < -1) {
        n = -n;
        rounds = 6 + 52 / n;
        sum = rounds * DELTA;
        y = v[0];
        do {
            e = (sum >> 2) & 3;
            for (p = n - 1; p > 0; p--) { z = v[p - 1]; y = v[p] -= MX; }
            z = v[n - 1];
            y = v[0] -= MX;
            sum -= DELTA;
        } while (--rounds);
    }
}

static void make_key(const char *text, uint32_t key[4])
{
    unsigned char k[16] = {0};
    size_t len = strlen(text);
    memcpy(k, text, len > 16 ? 16 : len);
    for (int i = 0; i < 4; i++)
        key[i] = (uint32_t)k[4 * i] | (uint32_t)k[4 * i + 1] << 8 | (uint32_t)k[4 * i + 2] << 16 | (uint32_t)k[4 * i + 3] << 24;
}

/* Decrypts like the game does: copy into words, decrypt, check the length word, copy the plaintext out. */
static unsigned char *decrypt(const unsigned char *data, size_t len, const uint32_t key[4], size_t *out_len)
{
    size_t n = (len + 3) / 4;
    uint32_t *w = calloc(n, 4);
    memcpy(w, data, len);
    btea(w, -(int)n, key);
    uint32_t l = w[n - 1];
    if (l + 7 < 4 * n || l > 4 * n - 4) { free(w); return NULL; }
    unsigned char *out = malloc(l ? l : 1);
    memcpy(out, w, l);
    free(w);
    *out_len = l;
    return out;
}

int main(int argc, char **argv)
{
    if (argc == 4 && strcmp(argv[1], "vec") == 0) {
        uint32_t key[4];
        make_key(argv[2], key);
        size_t hex = strlen(argv[3]), len = hex / 2, n = (len + 3) / 4 + 1;
        uint32_t *w = calloc(n, 4);
        unsigned char *b = (unsigned char *)w;
        for (size_t i = 0; i < len; i++) sscanf(argv[3] + 2 * i, "%2hhx", &b[i]);
        w[n - 1] = (uint32_t)len;
        btea(w, (int)n, key);
        for (size_t i = 0; i < 4 * n; i++) printf("%02x", b[i]);
        printf("\n");
        return 0;
    }
    if (argc == 4 && strcmp(argv[1], "bench") == 0) {
        size_t size = strtoul(argv[2], NULL, 10);
        long iterations = strtol(argv[3], NULL, 10);
        uint32_t key[4];
        make_key("gh4wk5lu4k3y7", key);
        size_t n = (size + 3) / 4 + 1;
        uint32_t *w = calloc(n, 4);
        for (size_t i = 0; i < size; i++) ((unsigned char *)w)[i] = (unsigned char)(i * 31 + 7);
        w[n - 1] = (uint32_t)size;
        btea(w, (int)n, key);
        struct timespec t0, t1;
        size_t sink = 0;
        clock_gettime(CLOCK_MONOTONIC, &t0);
        for (long i = 0; i < iterations; i++) {
            size_t out_len = 0;
            unsigned char *p = decrypt((unsigned char *)w, 4 * n, key, &out_len);
            sink += out_len + (p ? p[out_len / 2] : 0);
            free(p);
        }
        clock_gettime(CLOCK_MONOTONIC, &t1);
        double s = (t1.tv_sec - t0.tv_sec) + (t1.tv_nsec - t0.tv_nsec) / 1e9;
        printf("%.1f\n", (double)size * iterations / s / 1e6);
        fprintf(stderr, "sink %zu\n", sink);
        return 0;
    }
    fprintf(stderr, "usage: xxtea_ref vec KEY HEX | bench SIZE ITERATIONS\n");
    return 2;
}
