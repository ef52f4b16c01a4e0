/*
 * The floor of the voice path: per 40 ms frame the same libopus and SpeexDSP calls, with the same
 * settings and chunk sizes, as the client makes for one speaker and nine peers heard (four 480-sample
 * chunks of echo cancelling and preprocessing, one encode, nine decodes with soft clip, the mix), and
 * nothing else. Built by the benchmarks with
 *   gcc -O2 voice_floor.c -l:libopus.so.0 -l:libspeexdsp.so.1 -lm
 * and, with -shared -fPIC, as a library whose voice_floor_set_up and voice_floor_frame a benchmark calls
 * in turns with the managed path. The few prototypes are declared here, so no development headers are needed.
 *
 *   voice_floor frames N    N frames back to back: wall time per frame (mean, median, p90) and CPU
 *   voice_floor paced S [PEERS] [listen]
 *                           S seconds at real-time pace (one frame every 40 ms) for PEERS peers
 *                           (up to 9, 9 by default): CPU per frame and its share of one core; with
 *                           "listen", as with the microphone closed: the decodes and the mix only
 * Each prints one line of name=value pairs.
 */
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

typedef struct OpusEncoder OpusEncoder;
typedef struct OpusDecoder OpusDecoder;
typedef struct SpeexEchoState SpeexEchoState;
typedef struct SpeexPreprocessState SpeexPreprocessState;

OpusEncoder *opus_encoder_create(int fs, int channels, int application, int *error);
int opus_encoder_ctl(OpusEncoder *st, int request, ...);
int opus_encode_float(OpusEncoder *st, const float *pcm, int frame_size, unsigned char *data, int max_data_bytes);
OpusDecoder *opus_decoder_create(int fs, int channels, int *error);
int opus_decode_float(OpusDecoder *st, const unsigned char *data, int len, float *pcm, int frame_size, int decode_fec);
void opus_pcm_soft_clip(float *pcm, int frame_size, int channels, float *softclip_mem);

SpeexEchoState *speex_echo_state_init(int frame_size, int filter_length);
int speex_echo_ctl(SpeexEchoState *st, int request, void *ptr);
void speex_echo_cancellation(SpeexEchoState *st, const short *rec, const short *play, short *out);
SpeexPreprocessState *speex_preprocess_state_init(int frame_size, int sampling_rate);
int speex_preprocess_ctl(SpeexPreprocessState *st, int request, void *ptr);
int speex_preprocess_run(SpeexPreprocessState *st, short *x);

/* The client's settings (OpusSettings, SpeexVoiceProcessor). */
enum
{
    Rate = 48000,
    FrameSize = 1920,
    ChunkSamples = 480,
    Chunks = FrameSize / ChunkSamples,
    FilterLength = Rate * 200 / 1000,
    MaxPeers = 9,
    MaxPacket = 4 * FrameSize,
    ApplicationAudio = 2049,
    Bitrate = 96000,
    Complexity = 10,
    SignalMusic = 3002,
    SetBitrate = 4002,
    SetComplexity = 4010,
    SetSignal = 4024,
    EchoSetSamplingRate = 24,
    PreprocessSetDenoise = 0,
    PreprocessSetAgc = 2,
    PreprocessSetEchoState = 24,
};

static float near_end[FrameSize], far_end[FrameSize];
static short recorded[ChunkSamples], played[ChunkSamples], cleaned[ChunkSamples];
static unsigned char packet[MaxPacket], sent[MaxPacket];
static int packet_length;
static float decoded[MaxPeers][FrameSize], mixed[FrameSize], soft_clip[MaxPeers];
static OpusEncoder *encoder;
static OpusDecoder *decoders[MaxPeers];
static int peers = MaxPeers, listening;
static SpeexEchoState *echo;
static SpeexPreprocessState *preprocess;

/* The benchmarks' speech-like signal: a few harmonics with a slow loudness swing. */
static void speech_like(float *frame, int index)
{
    for (int n = 0; n < FrameSize; n++)
    {
        float t = (float)(index * FrameSize + n) / Rate;
        float swing = 0.5f + 0.5f * sinf(2 * (float)M_PI * 3 * t);
        frame[n] = swing * (0.3f * sinf(2 * (float)M_PI * 140 * t) + 0.15f * sinf(2 * (float)M_PI * 280 * t)
                            + 0.08f * sinf(2 * (float)M_PI * 1100 * t));
    }
}

static void fail(const char *what)
{
    fprintf(stderr, "voice_floor: %s\n", what);
    exit(1);
}

static void set_up(void)
{
    int error = 0;
    encoder = opus_encoder_create(Rate, 1, ApplicationAudio, &error);
    if (!encoder || error) fail("opus encoder refused");
    if (opus_encoder_ctl(encoder, SetBitrate, Bitrate) || opus_encoder_ctl(encoder, SetComplexity, Complexity)
        || opus_encoder_ctl(encoder, SetSignal, SignalMusic))
        fail("opus encoder settings refused");
    for (int p = 0; p < peers; p++)
    {
        decoders[p] = opus_decoder_create(Rate, 1, &error);
        if (!decoders[p] || error) fail("opus decoder refused");
    }
    echo = speex_echo_state_init(ChunkSamples, FilterLength);
    preprocess = speex_preprocess_state_init(ChunkSamples, Rate);
    if (!echo || !preprocess) fail("speexdsp refused its states");
    int value = Rate;
    speex_echo_ctl(echo, EchoSetSamplingRate, &value);
    value = 1;
    speex_preprocess_ctl(preprocess, PreprocessSetDenoise, &value);
    value = 1;
    speex_preprocess_ctl(preprocess, PreprocessSetAgc, &value);
    speex_preprocess_ctl(preprocess, PreprocessSetEchoState, echo);

    speech_like(near_end, 0);
    speech_like(far_end, 7);
    packet_length = opus_encode_float(encoder, near_end, FrameSize, packet, MaxPacket);
    if (packet_length <= 0) fail("opus encode failed");
}

/* One 40 ms frame: the speaker's capture clean-up and encode, then every peer's decode and the mix. */
static void frame(void)
{
    for (int chunk = 0; chunk < Chunks && !listening; chunk++)
    {
        for (int n = 0; n < ChunkSamples; n++)
        {
            recorded[n] = (short)(near_end[chunk * ChunkSamples + n] * 20000);
            played[n] = (short)(far_end[chunk * ChunkSamples + n] * 20000);
        }
        speex_echo_cancellation(echo, recorded, played, cleaned);
        speex_preprocess_run(preprocess, cleaned);
        memcpy(recorded, cleaned, sizeof recorded);
    }
    if (!listening && opus_encode_float(encoder, near_end, FrameSize, sent, MaxPacket) <= 0) fail("opus encode failed");
    for (int p = 0; p < peers; p++)
    {
        int samples = opus_decode_float(decoders[p], packet, packet_length, decoded[p], FrameSize, 0);
        if (samples != FrameSize) fail("opus decode failed");
        opus_pcm_soft_clip(decoded[p], samples, 1, &soft_clip[p]);
    }
    memset(mixed, 0, sizeof mixed);
    for (int p = 0; p < peers; p++)
        for (int n = 0; n < FrameSize; n++) mixed[n] += decoded[p][n];
}

/* The library's entry points: set up once for nine peers, microphone open; then one call a frame. */
void voice_floor_set_up(void) { set_up(); }
void voice_floor_frame(void) { frame(); }

static double seconds(clockid_t clock)
{
    struct timespec now;
    clock_gettime(clock, &now);
    return now.tv_sec + now.tv_nsec / 1e9;
}

static int ascending(const void *a, const void *b)
{
    double x = *(const double *)a, y = *(const double *)b;
    return (x > y) - (x < y);
}

static void back_to_back(int frames)
{
    double *times = malloc(sizeof(double) * frames);
    if (!times) fail("out of memory");
    for (int i = 0; i < 50; i++) frame();
    double cpu = seconds(CLOCK_THREAD_CPUTIME_ID), total = 0;
    for (int i = 0; i < frames; i++)
    {
        double start = seconds(CLOCK_MONOTONIC);
        frame();
        times[i] = seconds(CLOCK_MONOTONIC) - start;
        total += times[i];
    }
    cpu = seconds(CLOCK_THREAD_CPUTIME_ID) - cpu;
    qsort(times, frames, sizeof(double), ascending);
    printf("frames=%d mean_ms=%.4f median_ms=%.4f p90_ms=%.4f cpu_ms=%.4f\n", frames, 1e3 * total / frames,
           1e3 * times[frames / 2], 1e3 * times[frames * 9 / 10], 1e3 * cpu / frames);
    free(times);
}

static void paced(double duration)
{
    struct timespec next;
    clock_gettime(CLOCK_MONOTONIC, &next);
    int frames = (int)(duration * 1000 / 40);
    double cpu = seconds(CLOCK_PROCESS_CPUTIME_ID), wall = seconds(CLOCK_MONOTONIC);
    for (int i = 0; i < frames; i++)
    {
        frame();
        next.tv_nsec += 40 * 1000 * 1000;
        if (next.tv_nsec >= 1000 * 1000 * 1000)
        {
            next.tv_nsec -= 1000 * 1000 * 1000;
            next.tv_sec++;
        }
        clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, &next, NULL);
    }
    cpu = seconds(CLOCK_PROCESS_CPUTIME_ID) - cpu;
    wall = seconds(CLOCK_MONOTONIC) - wall;
    printf("frames=%d cpu_ms=%.4f share_percent=%.3f\n", frames, 1e3 * cpu / frames, 100 * cpu / wall);
}

int main(int argc, char **argv)
{
    int known = (argc == 3 && !strcmp(argv[1], "frames")) || (argc >= 3 && argc <= 5 && !strcmp(argv[1], "paced"));
    if (known && argc >= 4) peers = atoi(argv[3]);
    if (known && argc == 5) listening = !strcmp(argv[4], "listen");
    if (!known || peers < 1 || peers > MaxPeers || (argc == 5 && !listening))
    {
        fprintf(stderr, "usage: voice_floor frames N | paced SECONDS [PEERS] [listen]\n");
        return 2;
    }
    set_up();
    if (!strcmp(argv[1], "frames")) back_to_back(atoi(argv[2]) > 0 ? atoi(argv[2]) : 1000);
    else paced(atof(argv[2]) > 0 ? atof(argv[2]) : 10);
    return 0;
}
