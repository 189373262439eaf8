// Single scattering along a view ray, integrated in a few steps, for the vertices of the sky and
// the cloud dome. Kept in step with ProceduralSky on the CPU, whose colours the surfaces reflect.
uniform vec4 uSun;                  // xyz: direction the sunlight travels
uniform float _AtmosphereThickness;
uniform vec4 _SkyTint;

const float Inner = 1.0, Outer = 1.025;
const float ShellScale = 1.0 / (Outer - Inner);
const float ScaleDepth = 0.25;
const float ScaleOverDepth = ShellScale / ScaleDepth;
const float CameraHeight = Inner + 0.0001;
const float Rayleigh = 0.0025, Mie = 0.0010, SunBrightness = 20.0;
const int Samples = 3;
const vec3 InvWavelength4 = vec3(5.2702, 10.1683, 22.3341);   // 1 / (0.66, 0.56, 0.46)^4

float depthFit(float c)
{
    float x = 1.0 - c;
    return ScaleDepth * exp(-0.00287 + x * (0.459 + x * (3.83 + x * (-6.80 + x * 5.25))));
}

// In-scattered light towards dir before the phase functions, and the sunlight left along it.
void skyScatter(vec3 dir, out vec3 vRayleigh, out vec3 vMie, out vec3 vSunTrans)
{
    vec3 toSun = -uSun.xyz;
    vec3 d = normalize(vec3(dir.x, max(dir.y, 0.0), dir.z) + vec3(0.0, 1e-6, 0.0));
    float air = max(_AtmosphereThickness, 0.0);
    vec3 beta = InvWavelength4 * (Rayleigh * air) * max(_SkyTint.rgb * 2.0, 0.0);
    float haze = Mie * air;
    vec3 extinction = (beta + vec3(haze)) * (4.0 * 3.14159265);

    float b = CameraHeight * d.y;
    float far = sqrt(Outer * Outer - CameraHeight * CameraHeight + b * b) - b;
    float startDepth = exp(ScaleOverDepth * (Inner - CameraHeight));
    float startOffset = startDepth * depthFit(d.y);
    float stepLen = far / float(Samples);
    float scaled = stepLen * ShellScale;
    vec3 pos = vec3(0.0, CameraHeight, 0.0) + d * (stepLen * 0.5);
    vec3 sum = vec3(0.0);
    for (int i = 0; i < Samples; i++)
    {
        float h = length(pos);
        float depth = exp(ScaleOverDepth * (Inner - h));
        float lightCos = dot(toSun, pos) / h;
        float viewCos = dot(d, pos) / h;
        float optical = clamp(startOffset + depth * (depthFit(lightCos) - depthFit(viewCos)), 0.0, 50.0);
        sum += exp(-optical * extinction) * (depth * scaled);
        pos += d * stepLen;
    }
    vRayleigh = sum * beta * SunBrightness;
    vMie = sum * (haze * SunBrightness);
    vSunTrans = exp(-startOffset * extinction);

}
