// One face of one mip of the prefiltered environment: the source cube seen through the GGX lobe of
// the level's roughness, importance sampled, each sample read from a mip of the source that covers
// its share of the lobe so few samples give no sparkle. Roughness 0 copies the source.
in vec2 vUV;
out vec4 fragColor;

uniform samplerCube uSource;
uniform vec3 uFaceRight;
uniform vec3 uFaceUp;
uniform vec3 uFaceForward;
uniform float uRough;
uniform float uSourceSize;

const int Samples = 16;
const float PI = 3.14159265;

float radicalInverse(uint bits)
{
    bits = (bits << 16u) | (bits >> 16u);
    bits = ((bits & 0x55555555u) << 1u) | ((bits & 0xAAAAAAAAu) >> 1u);
    bits = ((bits & 0x33333333u) << 2u) | ((bits & 0xCCCCCCCCu) >> 2u);
    bits = ((bits & 0x0F0F0F0Fu) << 4u) | ((bits & 0xF0F0F0F0u) >> 4u);
    bits = ((bits & 0x00FF00FFu) << 8u) | ((bits & 0xFF00FF00u) >> 8u);
    return float(bits) * 2.3283064365386963e-10;
}

void main()
{
    vec3 N = normalize(uFaceForward + (vUV.x * 2.0 - 1.0) * uFaceRight + (vUV.y * 2.0 - 1.0) * uFaceUp);
    if (uRough < 0.01)
    {
        fragColor = textureLod(uSource, N, 0.0);
        return;
    }
    vec3 up = abs(N.y) < 0.999 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
    vec3 T = normalize(cross(up, N));
    vec3 B = cross(N, T);
    float a = uRough * uRough;
    float a2 = a * a;
    float texel = 4.0 * PI / (6.0 * uSourceSize * uSourceSize);
    vec4 sum = vec4(0.0);
    float weight = 0.0;
    for (int i = 0; i < Samples; i++)
    {
        float u = (float(i) + 0.5) / float(Samples);
        float phi = 2.0 * PI * radicalInverse(uint(i));
        float cosT = sqrt((1.0 - u) / (1.0 + (a2 - 1.0) * u));
        float sinT = sqrt(1.0 - cosT * cosT);
        vec3 H = T * (sinT * cos(phi)) + B * (sinT * sin(phi)) + N * cosT;
        vec3 L = 2.0 * dot(N, H) * H - N;
        float NdotL = dot(N, L);
        if (NdotL <= 0.0) continue;
        // view along the normal: the lobe's density of L is D / 4
        float d = cosT * cosT * (a2 - 1.0) + 1.0;
        float pdf = a2 / (PI * d * d) * 0.25;
        float lod = clamp(0.5 * log2(1.0 / (float(Samples) * pdf * texel)) + 1.0, 0.0, 8.0);
        sum += textureLod(uSource, L, lod) * NdotL;
        weight += NdotL;
    }
    fragColor = sum / max(weight, 1e-4);
}
