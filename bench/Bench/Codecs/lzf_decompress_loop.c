/* Decompresses a raw LZF stream a given number of times with liblzf, the speed our wrapper is held to.
   Usage: lzf_decompress_loop FILE OUTPUT_SIZE ITERATIONS */
#include <lzf.h>
#include <stdio.h>
#include <stdlib.h>

int main(int argc, char **argv)
{
  if (argc != 4) { fprintf(stderr, "usage: %s FILE OUTPUT_SIZE ITERATIONS\n", argv[0]); return 2; }
  FILE *f = fopen(argv[1], "rb");
  if (!f) { perror(argv[1]); return 1; }
  fseek(f, 0, SEEK_END);
  long in_len = ftell(f);
  fseek(f, 0, SEEK_SET);
  unsigned char *in = malloc(in_len);
  if (!in || fread(in, 1, in_len, f) != (size_t)in_len) { fprintf(stderr, "read failed\n"); return 1; }
  fclose(f);
  unsigned int out_len = (unsigned int)strtoul(argv[2], NULL, 10);
  int iterations = atoi(argv[3]);
  unsigned long total = 0;
  for (int i = 0; i < iterations; i++) {
    /* A fresh buffer each time, as a caller that returns the decoded bytes would need. */
    unsigned char *out = malloc(out_len);
    unsigned int n = lzf_decompress(in, (unsigned int)in_len, out, out_len);
    if (n != out_len) { fprintf(stderr, "decompress failed\n"); return 1; }
    total += out[i % n];
    free(out);
  }
  printf("%lu\n", total);
  return 0;
}
