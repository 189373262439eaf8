in vec3 vertexPosition;
out vec2 vNdc;

void main()
{
    vNdc = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
}
