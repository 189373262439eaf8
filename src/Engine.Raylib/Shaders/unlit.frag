#include common
#include surface

void main()
{
    vec4 c = uColor * texture(uMainTex, vUV) * vColor;
    fragColor = vec4(toDisplay(applyFog(toLinear(c.rgb), vWorldPos)), c.a);
}
