// The cloud dome, with the sky behind it worked out per vertex as the sky dome does, so the clouds
// and the sky they cover are shaded in one pass. Row-vector matrices: p * model * viewProj.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 uModel;
uniform mat4 uViewProj;
uniform mat4 uNormalMat;
uniform vec4 uMainTexST;
uniform vec3 uCamPos;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out vec4 vColor;
out vec3 vRayleigh;
out vec3 vMie;
out vec3 vSunTrans;

#include scatter

void main()
{
    vec4 wp = vec4(vertexPosition, 1.0) * uModel;
    vWorldPos = wp.xyz;
    vNormal = (vec4(vertexNormal, 0.0) * uNormalMat).xyz;
    vUV = vertexTexCoord * uMainTexST.xy + uMainTexST.zw;
    vColor = vertexColor;
    skyScatter(wp.xyz - uCamPos, vRayleigh, vMie, vSunTrans);
    gl_Position = wp * uViewProj;
}
