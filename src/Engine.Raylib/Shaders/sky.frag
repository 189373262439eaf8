#include common

in vec2 vNdc;
uniform mat4 uInvViewProj;
out vec4 fragColor;

void main()
{
    vec4 w = vec4(vNdc, 1.0, 1.0) * uInvViewProj;
    vec3 d = normalize(w.xyz / w.w - uCamPos);
    vec3 c = skyRadiance(d, 0.0);
#ifdef LINEAR_OUT
    fragColor = vec4(min(c, vec3(64.0)), 1.0);
#else
    fragColor = vec4(toDisplay(toneMap(c)), 1.0);
#endif
}
