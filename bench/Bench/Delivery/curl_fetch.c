/* libcurl fetching one URL into a file, called in-process by the download benchmark as its reference.
 * One easy handle lives for the process, so its connection is kept alive between fetches, as the
 * installer's client keeps its own. */
#include <curl/curl.h>
#include <stdio.h>

static CURL *handle;

long fetch_to_file(const char *url, const char *path)
{
    if (!handle) {
        curl_global_init(CURL_GLOBAL_DEFAULT);
        handle = curl_easy_init();
        if (!handle)
            return -1;
    }

    FILE *out = fopen(path, "wb");
    if (!out)
        return -2;

    curl_easy_setopt(handle, CURLOPT_URL, url);
    curl_easy_setopt(handle, CURLOPT_WRITEDATA, out);
    curl_easy_setopt(handle, CURLOPT_FAILONERROR, 1L);
    CURLcode rc = curl_easy_perform(handle);
    fclose(out);
    return rc == CURLE_OK ? 0 : 1000 + (long)rc;
}
