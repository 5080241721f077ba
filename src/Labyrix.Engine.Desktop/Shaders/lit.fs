#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragRawTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
#ifdef HW_SHADOW
// depth compare on: each look-up is a bilinear 2 x 2 comparison
uniform sampler2DShadow texture1;
#else
uniform sampler2D texture1;
#endif

uniform vec4 u_color;
uniform vec3 u_emission;
uniform float u_shininess;
uniform int u_transparent;
uniform int u_doubleSided;

uniform vec3 u_viewPos;
uniform vec3 u_ambient;
uniform int u_dirCount;
uniform vec3 u_dirDirection[2];
uniform vec3 u_dirColor[2];
uniform int u_pointCount;
uniform vec4 u_pointPosRange[4];
uniform vec3 u_pointColor[4];

uniform int u_shadows;
uniform mat4 u_lightVP;
// x: world size of one shadow texel, y: depth units per world unit
uniform vec2 u_shadowScale;
// 4: 2 x 2 filtered look-ups, 9: 3 x 3
uniform int u_shadowTaps;

uniform int u_fog;
uniform vec3 u_fogColor;
uniform vec2 u_fogRange;

out vec4 finalColor;

float shadowFactor(vec3 n, float ndl)
{
    // normal offset grows at grazing angles, where acne comes from
    vec3 p = fragPosition + n * u_shadowScale.x * (1.0 + 1.5 * (1.0 - ndl));
    vec3 s = (u_lightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
        return 1.0;
    float bias = u_shadowScale.y * u_shadowScale.x * (0.5 + 1.5 * (1.0 - ndl));
    float ref = s.z - bias;
    vec2 texel = 1.0 / vec2(textureSize(texture1, 0));
#ifdef HW_SHADOW
    if (u_shadowTaps >= 9)
    {
        // 3 x 3 bilinear comparisons: a four-texel tent, the softest edge
        float lit = 0.0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
                lit += texture(texture1, vec3(s.xy + vec2(i, j) * texel, ref));
        return lit / 9.0;
    }
    // 2 x 2 bilinear comparisons half a texel apart: a three-texel tent
    vec2 h = 0.5 * texel;
    return 0.25 * (texture(texture1, vec3(s.xy + vec2(-h.x, -h.y), ref))
        + texture(texture1, vec3(s.xy + vec2(h.x, -h.y), ref))
        + texture(texture1, vec3(s.xy + vec2(-h.x, h.y), ref))
        + texture(texture1, vec3(s.xy + vec2(h.x, h.y), ref)));
#else
    vec2 t = s.xy / texel - 0.5;
    vec2 f = fract(t);
    vec2 base = (floor(t) + 0.5) * texel;
    float lit = 0.0;
    // 3 x 3 box of bilinearly weighted comparisons: soft and stable edges
    for (int j = -1; j <= 2; j++)
    {
        float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
        for (int i = -1; i <= 2; i++)
        {
            float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
            float d = texture(texture1, base + vec2(i, j) * texel).r;
            lit += wx * wy * (ref <= d ? 1.0 : 0.0);
        }
    }
    return lit / 9.0;
#endif
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 albedo = texel * u_color * fragColor;
#ifdef ALPHA_TEST
    // only cut-out materials get this variant: a discard anywhere turns off the early depth test
    if (u_transparent == 0 && texel.a < 0.5)
        discard;
#endif

    vec3 n = normalize(fragNormal);
    vec3 v = normalize(u_viewPos - fragPosition);
    if (u_doubleSided == 1 && dot(n, v) < 0.0)
        n = -n;

    float gloss = mix(8.0, 96.0, clamp(u_shininess, 0.0, 1.0));
    float specStrength = clamp(u_shininess, 0.0, 1.0) * 0.6;
    vec3 diffuse = vec3(0.0);
    vec3 specular = vec3(0.0);

    for (int i = 0; i < u_dirCount; i++)
    {
        vec3 l = -normalize(u_dirDirection[i]);
        float ndl = dot(n, l);
        // faces turned from the light get nothing from it: no shadow look-ups there
        if (ndl <= 0.0)
            continue;
        float shadow = 1.0;
        if (i == 0 && u_shadows == 1)
            shadow = shadowFactor(n, ndl);
        diffuse += u_dirColor[i] * ndl * shadow;
        vec3 h = normalize(l + v);
        specular += u_dirColor[i] * pow(max(dot(n, h), 0.0), gloss) * specStrength * shadow;
    }
    for (int i = 0; i < u_pointCount; i++)
    {
        vec3 d = u_pointPosRange[i].xyz - fragPosition;
        float dist = length(d);
        vec3 l = d / max(dist, 1e-4);
        float x = clamp(1.0 - (dist * dist) / (u_pointPosRange[i].w * u_pointPosRange[i].w), 0.0, 1.0);
        float att = x * x;
        float ndl = dot(n, l);
        if (ndl <= 0.0 || att <= 0.0)
            continue;
        diffuse += u_pointColor[i] * ndl * att;
        vec3 h = normalize(l + v);
        specular += u_pointColor[i] * pow(max(dot(n, h), 0.0), gloss) * specStrength * att;
    }

    vec3 color = albedo.rgb * (u_ambient + diffuse) + specular + u_emission;
    if (u_fog == 1)
    {
        float f = clamp((length(u_viewPos - fragPosition) - u_fogRange.x) / max(u_fogRange.y - u_fogRange.x, 1e-3), 0.0, 1.0);
        color = mix(color, u_fogColor, f);
    }
    finalColor = vec4(color, u_transparent == 1 ? albedo.a : 1.0);
}
