// Inputs every surface shader shares.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
in vec4 vColor;

uniform vec4 uColor;
uniform sampler2D uMainTex;
uniform vec4 uEmission;
uniform float uMetallic;
uniform float uSmoothness;
uniform float uClearCoat;   // < 0: follow smoothness
uniform float uFrontSign;   // -1 for mirrored transforms
uniform vec3 uAlbedo;         // UNIFORM_ALBEDO: uColor.rgb made linear
uniform vec3 uEmissionLinear; // UNIFORM_ALBEDO: uEmission.rgb made linear
uniform vec2 uSsr;          // x: 1 writes reflection strength to alpha (opaque draws with reflections on), y: the material's strength (< 0: from its gloss)

out vec4 fragColor;

// Our front faces wind clockwise on screen, which GL calls back faces.
vec3 surfaceNormal()
{
    vec3 n = normalize(vNormal);
    return gl_FrontFacing ? -n * uFrontSign : n * uFrontSign;
}
