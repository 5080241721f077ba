#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in float fragFogDepth;

uniform sampler2D texture0;
uniform vec4 u_color;
uniform vec3 u_emission;
uniform vec3 u_viewPos;
uniform vec3 u_ambient;
uniform int u_dirCount;
uniform vec3 u_dirDirection[2];
uniform vec3 u_dirColor[2];
uniform float u_time;
uniform int u_fog;
uniform vec3 u_fogColor;
uniform vec2 u_fogRange;

out vec4 finalColor;

void main()
{
    vec2 p = fragPosition.xz;
    // two crossing ripple trains bend the normal
    float a = sin(p.x * 3.1 + u_time * 1.7) + sin(p.y * 2.3 - u_time * 1.3);
    float b = sin((p.x + p.y) * 4.7 + u_time * 2.3) * 0.5;
    vec3 n = normalize(normalize(fragNormal) + vec3(cos(p.x * 3.1 + u_time * 1.7) * 0.12 + b * 0.08, 0.0, cos(p.y * 2.3 - u_time * 1.3) * 0.12 - b * 0.08));
    vec2 uv = fragTexCoord + vec2(a, b) * 0.015 + vec2(u_time * 0.02, u_time * 0.013);
    vec4 base = texture(texture0, uv) * u_color * fragColor;
    vec3 v = normalize(u_viewPos - fragPosition);
    vec3 light = u_ambient;
    vec3 highlight = vec3(0.0);
    for (int i = 0; i < u_dirCount; i++)
    {
        vec3 l = -normalize(u_dirDirection[i]);
        light += u_dirColor[i] * max(dot(n, l), 0.0);
        highlight += u_dirColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), 80.0) * 0.8;
    }
    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 color = base.rgb * light + highlight + fresnel * 0.25 + u_emission;
    if (u_fog == 1)
    {
        float f = clamp((fragFogDepth - u_fogRange.x) / max(u_fogRange.y - u_fogRange.x, 1e-3), 0.0, 1.0);
        color = mix(color, u_fogColor, f);
    }
    finalColor = vec4(color, clamp(base.a + fresnel * 0.3 + length(highlight) * 0.3, 0.0, 1.0));
}
