#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 u_ambient;
uniform vec3 u_dirDirection[2];
uniform vec3 u_dirColor[2];

out vec4 finalColor;

// raylib's basic lighting example in miniature: one sun and ambient, for --bench-raw
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float ndl = max(dot(normalize(fragNormal), -normalize(u_dirDirection[0])), 0.0);
    finalColor = vec4(albedo.rgb * (u_ambient + u_dirColor[0] * ndl), albedo.a);
}
