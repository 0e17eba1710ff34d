// Re-shapes deformable meshes in their own vertex streams. Each kernel mirrors a routine of FlexBodyKernels, step by
// step, and the self-check holds it to that. Inputs are in simulation space; the streams are in render space.
#pragma compute QorFlexSkin
#pragma kernel KFrames
#pragma kernel KLegacy
#pragma kernel KLegacyT
#pragma kernel KBlend
#pragma kernel KSurface
#pragma kernel KSurfaceT
#pragma kernel KProbe

layout(local_size_x = 64) in;

uniform int _NodeCount;
uniform int _NumFrames;
uniform vec4 _FrTear; // stretch at which a frame starts to fade, at which it is gone, 1 to judge flips per vertex
uniform int _P[16];

#define VERTEX_COUNT _P[0]
#define BODY_INDEX _P[1]
#define OUTPUTS _P[2]
#define FRAME_BASE _P[3]
#define PAIRS_16 (_P[11] != 0)

// The first word of each section of _St.
#define SEC_LOC (_P[4] >> 2)
#define SEC_TAN (_P[5] >> 2)
#define SEC_SMOFS (_P[6] >> 2)
#define SEC_SMENT (_P[7] >> 2)
#define SEC_PAIROFS (_P[8] >> 2)
#define SEC_PAIRS (_P[9] >> 2)
#define SEC_SURF (_P[10] >> 2)

const int F_POS = 1;
const int F_NRM = 2;
const int F_TAN = 4;

const float SMALLEST_NORMAL = 1.1754944e-38;
const float FULL_WEIGHT_SINE_SHARE = 0.35;
const float MIN_FRAME_WEIGHT = 1e-4;
const float OPPOSITE_COSINE = -0.95;

// A kernel declares only the buffers that it uses, because a device may offer no more than four.
#if defined(KERNEL_KLegacy) || defined(KERNEL_KLegacyT)
#define BY_LOCATOR
#endif
#if defined(KERNEL_KSurface) || defined(KERNEL_KSurfaceT)
#define BY_SURFACE
#endif
#if defined(KERNEL_KLegacyT) || defined(KERNEL_KSurfaceT)
#define WITH_TANGENTS
#endif

int thread() { return int(gl_GlobalInvocationID.x); }
int low(uint word) { return int(word & 0xFFFFu); }
int high(uint word) { return int(word >> 16); }
vec3 flip(vec3 v) { return vec3(v.xy, -v.z); }

// 1 while two normals agree, falling to 0 just past a right angle.
float facing(vec3 a, vec3 b) { return clamp((dot(a, b) + 0.2) / 0.4, 0.0, 1.0); }

#if defined(KERNEL_KFrames) || defined(BY_LOCATOR) || defined(BY_SURFACE)
// The nodes relative to node 0, then for each body its centre and its three axes.
layout(std430) readonly buffer _Dyn { vec4 dyn[]; };

vec3 node(int index) { return dyn[index].xyz; }
vec3 bodyVector(int body, int which) { return dyn[_NodeCount + 4 * body + which].xyz; }
#endif

#ifndef KERNEL_KFrames
layout(std430) buffer _Pos { float positions[]; };

void writePosition(int i, vec3 v)
{
    positions[3 * i] = v.x;
    positions[3 * i + 1] = v.y;
    positions[3 * i + 2] = -v.z;
}
#endif

#if defined(KERNEL_KBlend) || defined(BY_LOCATOR) || defined(BY_SURFACE)
layout(std430) readonly buffer _St { uint st[]; };

vec3 staticVector(int word) { return uintBitsToFloat(uvec3(st[word], st[word + 1], st[word + 2])); }
#endif

#if defined(BY_LOCATOR) || defined(BY_SURFACE)
layout(std430) writeonly buffer _Nrm { float normals[]; };

struct Locator
{
    vec3 origin;
    vec3 x;
    vec3 y;
    vec3 coords;
    vec3 normal;
};

Locator readLocator(int i)
{
    int word = SEC_LOC + 8 * i;
    vec3 origin = node(low(st[word]));
    vec3 x = node(high(st[word])) - origin;
    vec3 y = node(int(st[word + 1])) - origin;
    return Locator(origin, x, y, staticVector(word + 2), staticVector(word + 5));
}

void writeNormal(int i, vec3 v)
{
    normals[3 * i] = v.x;
    normals[3 * i + 1] = v.y;
    normals[3 * i + 2] = -v.z;
}
#endif

#ifdef WITH_TANGENTS
layout(std430) writeonly buffer _Tan { vec4 tangents[]; };

vec3 restTangent(int i) { return staticVector(SEC_TAN + 4 * i); }

vec3 orthoTangent(vec3 t, vec3 n)
{
    vec3 square = t - n * dot(t, n);
    if (dot(square, square) > 1e-24)
        return square / length(square);

    vec3 other = cross(n, abs(n.y) < 0.9 ? vec3(0, 1, 0) : vec3(1, 0, 0));
    return dot(other, other) > SMALLEST_NORMAL ? other / length(other) : vec3(0);
}

void writeTangent(int i, vec3 tangent, vec3 normal)
{
    float handedness = uintBitsToFloat(st[SEC_TAN + 4 * i + 3]);
    tangents[i] = vec4(orthoTangent(flip(tangent), flip(normal)), handedness);
}
#endif

#ifdef KERNEL_KFrames
layout(std430) readonly buffer _FrSt { uint restFrames[]; };

// Per frame: its origin from the body's centre with its weight in w, its two edges, its unit normal.
layout(std430) writeonly buffer _FramesRW { vec4 frames[]; };

float restValue(int word) { return uintBitsToFloat(restFrames[word]); }

void KFrames()
{
    int j = thread();
    if (j >= _NumFrames)
        return;

    int word = 8 * j;
    int body = high(restFrames[word + 1]);
    vec3 origin = node(low(restFrames[word]));
    vec3 edge1 = node(high(restFrames[word])) - origin;
    vec3 edge2 = node(low(restFrames[word + 1])) - origin;
    vec3 across = cross(edge1, edge2);
    float area = length(across);
    vec3 normal = area > 1e-12 ? across / area : vec3(0);
    vec2 lengths = vec2(length(edge1), length(edge2));

    float sine = area / max(lengths.x * lengths.y, 1e-12);
    float quality = clamp(sine / max(restValue(word + 2), 1e-6) / FULL_WEIGHT_SINE_SHARE, 0.0, 1.0);
    if (_FrTear.z == 0.0)
    {
        mat3 basis = mat3(bodyVector(body, 1), bodyVector(body, 2), bodyVector(body, 3));
        quality *= facing(normal, basis * vec3(restValue(word + 3), restValue(word + 4), restValue(word + 5)));
    }

    vec2 restLengths = vec2(restValue(word + 6), restValue(word + 7));
    if (_FrTear.x < _FrTear.y && restLengths.x > 0.0 && restLengths.y > 0.0)
    {
        float stretch = max(lengths.x / restLengths.x, lengths.y / restLengths.y);
        quality *= clamp((_FrTear.y - stretch) / (_FrTear.y - _FrTear.x), 0.0, 1.0);
    }

    frames[4 * j] = vec4(origin - bodyVector(body, 0), max(quality, MIN_FRAME_WEIGHT));
    frames[4 * j + 1] = vec4(edge1, 0);
    frames[4 * j + 2] = vec4(edge2, 0);
    frames[4 * j + 3] = vec4(normal, 0);
}
#endif

#ifdef KERNEL_KBlend
layout(std430) readonly buffer _Frames { vec4 frames[]; };

// The first of the four vectors of an entry's frame.
int frameOf(int entry) { return 4 * (FRAME_BASE + low(st[SEC_SMENT + 4 * entry])); }

float weightOf(int entry) { return frames[frameOf(entry)].w * float(high(st[SEC_SMENT + 4 * entry])); }

void KBlend()
{
    int i = thread();
    if (i >= VERTEX_COUNT)
        return;

    int first = int(st[SEC_SMOFS + i]);
    int end = int(st[SEC_SMOFS + i + 1]);
    vec3 meanNormal = vec3(0);
    for (int e = first; _FrTear.z != 0.0 && e < end; e++)
        meanNormal += frames[frameOf(e) + 3].xyz * weightOf(e);
    float meanLength = length(meanNormal);

    float total = 0.0;
    vec3 sum = vec3(0);
    for (int e = first; e < end; e++)
    {
        int f = frameOf(e);
        mat3 axes = mat3(frames[f + 1].xyz, frames[f + 2].xyz, frames[f + 3].xyz);
        float weight = weightOf(e);
        if (meanLength > 1e-6)
            weight *= max(facing(meanNormal / meanLength, axes[2]), MIN_FRAME_WEIGHT);
        sum += (frames[f].xyz + axes * staticVector(SEC_SMENT + 4 * e + 1)) * weight;
        total += weight;
    }
    if (total > 0.0)
        writePosition(i, sum / total);
}
#endif

#ifdef BY_LOCATOR
// The CPU's approximation, whose error of up to 0.2 % is part of the position.
vec3 fastNormalise(vec3 v)
{
    float s = dot(v, v);
    float y = intBitsToFloat(0x5f3759df - (floatBitsToInt(s) >> 1));
    precise float refined = y * (1.5 - 0.5 * s * y * y);
    return v * refined;
}

void byLocator()
{
    int i = thread();
    if (i >= VERTEX_COUNT)
        return;

    Locator locator = readLocator(i);
    mat3 frame = mat3(locator.x, locator.y, fastNormalise(cross(locator.x, locator.y)));
    vec3 normal = fastNormalise(frame * locator.normal);
    if ((OUTPUTS & F_POS) != 0)
        writePosition(i, locator.origin - bodyVector(BODY_INDEX, 0) + frame * locator.coords);
    if ((OUTPUTS & F_NRM) != 0)
        writeNormal(i, normal);
#ifdef WITH_TANGENTS
    vec3 u = fastNormalise(locator.x);
    if ((OUTPUTS & F_TAN) != 0)
        writeTangent(i, mat3(u, cross(frame[2], u), frame[2]) * restTangent(i), normal);
#endif
}

void KLegacy() { byLocator(); }
void KLegacyT() { byLocator(); }
#endif

#ifdef BY_SURFACE
vec3 readPosition(int i) { return vec3(positions[3 * i], positions[3 * i + 1], -positions[3 * i + 2]); }

ivec2 readPair(int pair)
{
    if (PAIRS_16)
        return ivec2(low(st[SEC_PAIRS + pair]), high(st[SEC_PAIRS + pair]));
    return ivec2(st[SEC_PAIRS + 2 * pair], st[SEC_PAIRS + 2 * pair + 1]);
}

// The corners were wound in render space, of which this is the mirror image.
vec3 sumFaceNormals(int i)
{
    vec3 here = readPosition(i);
    vec3 sum = vec3(0);
    int end = int(st[SEC_PAIROFS + i + 1]);
    for (int pair = int(st[SEC_PAIROFS + i]); pair < end; pair++)
    {
        ivec2 corners = readPair(pair);
        sum += cross(readPosition(corners.y) - here, readPosition(corners.x) - here);
    }
    return sum;
}

// The smallest rotation from one unit vector to another, given their cross and dot products.
vec3 turn(vec3 v, vec3 axis, float cosine)
{
    vec3 swing = cross(axis, v);
    return v + swing + cross(axis, swing) / (1.0 + cosine);
}

void bySurface()
{
    int i = thread();
    if (i >= VERTEX_COUNT)
        return;

    Locator locator = readLocator(i);
    vec3 z = cross(locator.x, locator.y);
    float xLength = length(locator.x);
    float zLength = length(z);
    bool framed = zLength > 1e-10 && xLength > 1e-6;
    mat3 frame = mat3(0);
    if (framed)
        frame = mat3(locator.x / xLength, cross(z / zLength, locator.x / xLength), z / zLength);

    vec3 tangent = vec3(0);
#ifdef WITH_TANGENTS
    tangent = frame * restTangent(i);
#endif

    vec3 faces = sumFaceNormals(i);
    float area = length(faces);
    vec3 normal;
    if (area > 1e-12)
    {
        normal = faces / area;
        vec3 restFaces = frame * staticVector(SEC_SURF + 6 * i + 3);
        float cosine = dot(normal, restFaces);
        if (framed && cosine > OPPOSITE_COSINE)
        {
            vec3 axis = cross(restFaces, normal);
            normal = turn(frame * staticVector(SEC_SURF + 6 * i), axis, cosine);
            tangent = turn(tangent, axis, cosine);
        }
    }
    else
    {
        normal = mat3(locator.x, locator.y, zLength > 1e-20 ? z / zLength : vec3(0)) * locator.normal;
    }

    normal = dot(normal, normal) > SMALLEST_NORMAL ? normal / length(normal) : vec3(0, 1, 0);
    writeNormal(i, normal);
#ifdef WITH_TANGENTS
    writeTangent(i, tangent, normal);
#endif
}

void KSurface() { bySurface(); }
void KSurfaceT() { bySurface(); }
#endif

#ifdef KERNEL_KProbe
void KProbe()
{
    int i = thread();
    for (int k = 3 * i; i < _NumFrames && k < 3 * i + 3; k++)
        positions[k] = float(k);
}
#endif
