// Row-vector matrices (as the engine keeps them): p * model * viewProj.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 uModel;
uniform mat4 uViewProj;
uniform mat4 uNormalMat;
uniform vec4 uMainTexST;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out vec4 vColor;

void main()
{
    vec4 wp = vec4(vertexPosition, 1.0) * uModel;
    vWorldPos = wp.xyz;
    vNormal = (vec4(vertexNormal, 0.0) * uNormalMat).xyz;
    vUV = vertexTexCoord * uMainTexST.xy + uMainTexST.zw;
    vColor = vertexColor;
    gl_Position = wp * uViewProj;
}
