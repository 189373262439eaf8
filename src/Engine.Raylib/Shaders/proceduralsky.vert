// Procedural sky on a dome of unit directions around the camera. The scattering integral is smooth
// across the sky, so it runs per vertex; the fragment shader adds the phase functions, the sun disc
// and the ground. Kept in step with ProceduralSky on the CPU, whose colours the surfaces reflect.
in vec3 vertexPosition;

uniform mat4 uViewProj;
uniform vec4 uSun;                  // xyz: direction the sunlight travels
uniform float _AtmosphereThickness;
uniform vec4 _SkyTint;

out vec3 vDir;
out vec3 vRayleigh;
out vec3 vMie;
out vec3 vSunTrans;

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

void main()
{
    vDir = vertexPosition;
    vec3 toSun = -uSun.xyz;
    vec3 d = normalize(vec3(vertexPosition.x, max(vertexPosition.y, 0.0), vertexPosition.z) + vec3(0.0, 1e-6, 0.0));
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

    vec4 clip = vec4(vertexPosition, 0.0) * uViewProj;
    // on the far plane: the sky shows only where nothing else was drawn
    gl_Position = vec4(clip.xy, clip.w * 0.9999, clip.w);
}
