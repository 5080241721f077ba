#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;

out vec2 fragTexCoord;

void main()
{
    fragTexCoord = vertexTexCoord;
    // depth 1: behind everything, drawn only where the cleared depth is left
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
