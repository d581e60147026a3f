#!/usr/bin/env python3
"""Writes the app's string files (Resources/loc.xml, user_loc.xml, fake_update_loc.xml) from the tables below.

Columns: en, de, es, fr, zh, ja, ru, ko, it, pt. Run from the repository root after editing a table.
"""
from xml.sax.saxutils import escape, quoteattr
import os

LANGS = [("English", "en"), ("German", "de"), ("Spanish", "es"), ("French", "fr"), ("Chinese", "zh"),
         ("Japanese", "ja"), ("Russian", "ru"), ("Korean", "ko"), ("Italian", "it"), ("Portuguese", "pt")]

BASE = {
    "app_title": ["Quelmora"] * 10,
    "menu_record": ["Record", "Aufnehmen", "Grabar", "Enregistrer", "录音", "録音", "Запись", "녹음", "Registra", "Gravar"],
    "menu_stop": ["Stop", "Stopp", "Detener", "Arrêter", "停止", "停止", "Стоп", "정지", "Stop", "Parar"],
    "menu_play": ["Play", "Abspielen", "Reproducir", "Lire", "播放", "再生", "Играть", "재생", "Riproduci", "Reproduzir"],
    "menu_pause": ["Pause", "Pause", "Pausa", "Pause", "暂停", "一時停止", "Пауза", "일시정지", "Pausa", "Pausar"],
    "recordings": ["My recordings", "Meine Aufnahmen", "Mis grabaciones", "Mes enregistrements", "我的录音", "マイ録音", "Мои записи", "내 녹음", "Le mie registrazioni", "Minhas gravações"],
    "no_recordings": ["No recordings yet", "Noch keine Aufnahmen", "Aún no hay grabaciones", "Aucun enregistrement pour l'instant", "还没有录音", "録音はまだありません", "Записей пока нет", "아직 녹음이 없습니다", "Ancora nessuna registrazione", "Nenhuma gravação ainda"],
    "recording_name": ["Track", "Spur", "Pista", "Piste", "音轨", "トラック", "Трек", "트랙", "Traccia", "Faixa"],
    "record_error": ["The recording could not be saved", "Die Aufnahme konnte nicht gespeichert werden", "No se pudo guardar la grabación", "Impossible d'enregistrer la prise", "无法保存录音", "録音を保存できませんでした", "Не удалось сохранить запись", "녹음을 저장할 수 없습니다", "Impossibile salvare la registrazione", "Não foi possível salvar a gravação"],
    "loops": ["Loops", "Loops", "Bucles", "Boucles", "循环", "ループ", "Лупы", "루프", "Loop", "Loops"],
    "loop_volume": ["Volume", "Lautstärke", "Volumen", "Volume", "音量", "音量", "Громкость", "볼륨", "Volume", "Volume"],
    "one_loop": ["Play once", "Einmal abspielen", "Reproducir una vez", "Lire une fois", "播放一次", "1回再生", "Один раз", "한 번 재생", "Riproduci una volta", "Tocar uma vez"],
    "presets": ["Instruments", "Instrumente", "Instrumentos", "Instruments", "乐器", "楽器", "Инструменты", "악기", "Strumenti", "Instrumentos"],
    "synth": ["Synth", "Synthesizer", "Sintetizador", "Synthé", "合成器", "シンセ", "Синтезатор", "신시사이저", "Sintetizzatore", "Sintetizador"],
    "cat_winds": ["Winds", "Blasinstrumente", "Viento", "Vents", "管乐", "管楽器", "Духовые", "관악기", "Fiati", "Sopros"],
    "cat_electro": ["Electro", "Elektro", "Electrónica", "Électro", "电子", "エレクトロ", "Электро", "일렉트로", "Elettronica", "Eletrônica"],
    "cat_keyboards": ["Keyboards", "Tasteninstrumente", "Teclados", "Claviers", "键盘乐器", "鍵盤楽器", "Клавишные", "건반 악기", "Tastiere", "Teclados"],
    "cat_strings": ["Strings", "Streicher", "Cuerdas", "Cordes", "弦乐", "弦楽器", "Струнные", "현악기", "Archi", "Cordas"],
    "cat_drums": ["Drums", "Schlagzeug", "Batería", "Batterie", "鼓", "ドラム", "Ударные", "드럼", "Batteria", "Bateria"],
    "cat_voices": ["Voices", "Stimmen", "Voces", "Voix", "人声", "ボイス", "Голоса", "보이스", "Voci", "Vozes"],
    "effects": ["Effects", "Effekte", "Efectos", "Effets", "效果", "エフェクト", "Эффекты", "효과", "Effetti", "Efeitos"],
    "fx_delay": ["Delay", "Delay", "Eco", "Écho", "延迟", "ディレイ", "Задержка", "딜레이", "Delay", "Eco"],
    "fx_reverb": ["Reverb", "Hall", "Reverberación", "Réverbération", "混响", "リバーブ", "Реверберация", "리버브", "Riverbero", "Reverberação"],
    "fx_filter": ["Filter", "Filter", "Filtro", "Filtre", "滤波器", "フィルター", "Фильтр", "필터", "Filtro", "Filtro"],
    "knob_volume": ["Volume", "Lautstärke", "Volumen", "Volume", "音量", "音量", "Громкость", "볼륨", "Volume", "Volume"],
    "knob_cap_lowcut": ["Low cut", "Low-Cut", "Low cut", "Coupe-bas", "低切", "ローカット", "Срез НЧ", "로우컷", "Low cut", "Low cut"],
    "knob_cap_tail": ["Tail", "Nachhall", "Cola", "Queue", "尾音", "残響", "Хвост", "잔향", "Coda", "Cauda"],
    "knob_cap_reverb": ["Reverb", "Hall", "Reverb", "Réverb", "混响", "リバーブ", "Реверб", "리버브", "Riverbero", "Reverb"],
    "knob_cap_tone": ["Tone", "Klang", "Tono", "Timbre", "音色", "トーン", "Тембр", "톤", "Tono", "Timbre"],
    "knob_cap_chorus": ["Chorus", "Chorus", "Chorus", "Chorus", "合唱", "コーラス", "Хорус", "코러스", "Chorus", "Chorus"],
    "wheel_pitch": ["Pitch", "Tonhöhe", "Tono", "Hauteur", "音高", "ピッチ", "Высота тона", "피치", "Intonazione", "Afinação"],
    "wheel_mod": ["Modulation", "Modulation", "Modulación", "Modulation", "调制", "モジュレーション", "Модуляция", "모듈레이션", "Modulazione", "Modulação"],
    "microphone": ["Microphone", "Mikrofon", "Micrófono", "Micro", "麦克风", "マイク", "Микрофон", "마이크", "Microfono", "Microfone"],
    "save": ["Save", "Speichern", "Guardar", "Enregistrer", "保存", "保存", "Сохранить", "저장", "Salva", "Salvar"],
    "saving": ["Saving…", "Wird gespeichert…", "Guardando…", "Enregistrement…", "正在保存…", "保存中…", "Сохранение…", "저장 중…", "Salvataggio…", "Salvando…"],
    "saved": ["Saved", "Gespeichert", "Guardado", "Enregistré", "已保存", "保存しました", "Сохранено", "저장됨", "Salvato", "Salvo"],
    "delete": ["Delete", "Löschen", "Eliminar", "Supprimer", "删除", "削除", "Удалить", "삭제", "Elimina", "Excluir"],
    "delete_confirm": ["Delete this recording?", "Diese Aufnahme löschen?", "¿Eliminar esta grabación?", "Supprimer cet enregistrement ?", "删除这段录音？", "この録音を削除しますか？", "Удалить эту запись?", "이 녹음을 삭제할까요?", "Eliminare questa registrazione?", "Excluir esta gravação?"],
    "cancel": ["Cancel", "Abbrechen", "Cancelar", "Annuler", "取消", "キャンセル", "Отмена", "취소", "Annulla", "Cancelar"],
    "ok": ["OK", "OK", "Aceptar", "OK", "确定", "OK", "ОК", "확인", "OK", "OK"],
    "yes": ["Yes", "Ja", "Sí", "Oui", "是", "はい", "Да", "예", "Sì", "Sim"],
    "no": ["No", "Nein", "No", "Non", "否", "いいえ", "Нет", "아니요", "No", "Não"],
    "back": ["Back", "Zurück", "Atrás", "Retour", "返回", "戻る", "Назад", "뒤로", "Indietro", "Voltar"],
    "close": ["Close", "Schließen", "Cerrar", "Fermer", "关闭", "閉じる", "Закрыть", "닫기", "Chiudi", "Fechar"],
    "quit_confirm": ["Quit Quelmora?", "Quelmora beenden?", "¿Salir de Quelmora?", "Quitter Quelmora ?", "退出 Quelmora？", "Quelmoraを終了しますか？", "Выйти из Quelmora?", "Quelmora를 종료할까요?", "Uscire da Quelmora?", "Sair do Quelmora?"],
    "settings": ["Settings", "Einstellungen", "Ajustes", "Paramètres", "设置", "設定", "Настройки", "설정", "Impostazioni", "Configurações"],
    "language": ["Language", "Sprache", "Idioma", "Langue", "语言", "言語", "Язык", "언어", "Lingua", "Idioma"],
    "language_auto": ["Device language", "Gerätesprache", "Idioma del dispositivo", "Langue de l'appareil", "设备语言", "端末の言語", "Язык устройства", "기기 언어", "Lingua del dispositivo", "Idioma do dispositivo"],
    "no_internet": ["No internet connection", "Keine Internetverbindung", "Sin conexión a internet", "Pas de connexion Internet", "无网络连接", "インターネットに接続されていません", "Нет подключения к интернету", "인터넷에 연결되어 있지 않습니다", "Nessuna connessione a Internet", "Sem conexão com a internet"],
    "loading": ["Loading…", "Wird geladen…", "Cargando…", "Chargement…", "加载中…", "読み込み中…", "Загрузка…", "불러오는 중…", "Caricamento…", "Carregando…"],
    "import": ["Import", "Importieren", "Importar", "Importer", "导入", "読み込む", "Импорт", "가져오기", "Importa", "Importar"],
    "import_title": ["Import an audio file", "Audiodatei importieren", "Importar un archivo de audio", "Importer un fichier audio", "导入音频文件", "音声ファイルを読み込む", "Импорт аудиофайла", "오디오 파일 가져오기", "Importa un file audio", "Importar um arquivo de áudio"],
    "folder_up": ["Up", "Nach oben", "Subir", "Dossier parent", "上一级", "上へ", "Вверх", "위로", "Su", "Acima"],
    "share": ["Share", "Teilen", "Compartir", "Partager", "分享", "共有", "Поделиться", "공유", "Condividi", "Compartilhar"],
    "upload": ["Upload", "Hochladen", "Subir", "Mettre en ligne", "上传", "アップロード", "Загрузить", "업로드", "Carica", "Enviar"],
    "sign_in": ["Sign in", "Anmelden", "Iniciar sesión", "Se connecter", "登录", "ログイン", "Войти", "로그인", "Accedi", "Entrar"],
    "sign_out": ["Sign out", "Abmelden", "Cerrar sesión", "Se déconnecter", "退出登录", "ログアウト", "Выйти", "로그아웃", "Esci", "Sair"],
    "track_title": ["Title", "Titel", "Título", "Titre", "标题", "タイトル", "Название", "제목", "Titolo", "Título"],
    "track_description": ["Description", "Beschreibung", "Descripción", "Description", "描述", "説明", "Описание", "설명", "Descrizione", "Descrição"],
    "follow_us": ["Follow us", "Folge uns", "Síguenos", "Suivez-nous", "关注我们", "フォローしてね", "Мы в соцсетях", "팔로우하기", "Seguici", "Siga-nos"],
    "rate_us": ["Rate the app", "App bewerten", "Valora la app", "Notez l'application", "给应用评分", "アプリを評価", "Оцените приложение", "앱 평가하기", "Valuta l'app", "Avalie o app"],
    "privacy": ["Privacy", "Datenschutz", "Privacidad", "Confidentialité", "隐私", "プライバシー", "Конфиденциальность", "개인정보 보호", "Privacy", "Privacidade"],
    "privacy_text": ["We use data to improve the app and to show offers. Do you agree?", "Wir nutzen Daten, um die App zu verbessern und Angebote anzuzeigen. Bist du einverstanden?", "Usamos datos para mejorar la app y mostrar ofertas. ¿Estás de acuerdo?", "Nous utilisons des données pour améliorer l'application et afficher des offres. Êtes-vous d'accord ?", "我们会使用数据来改进应用并展示优惠。你同意吗？", "アプリの改善とおすすめの表示のためにデータを使用します。同意しますか？", "Мы используем данные, чтобы улучшать приложение и показывать предложения. Вы согласны?", "앱을 개선하고 혜택을 보여 드리기 위해 데이터를 사용합니다. 동의하시겠어요?", "Usiamo i dati per migliorare l'app e mostrare offerte. Sei d'accordo?", "Usamos dados para melhorar o app e mostrar ofertas. Você concorda?"],
    "accept": ["Accept", "Akzeptieren", "Aceptar", "Accepter", "同意", "同意する", "Принять", "동의", "Accetta", "Aceitar"],
    "decline": ["Decline", "Ablehnen", "Rechazar", "Refuser", "拒绝", "拒否する", "Отклонить", "거부", "Rifiuta", "Recusar"],
    "install": ["Install", "Installieren", "Instalar", "Installer", "安装", "インストール", "Установить", "설치", "Installa", "Instalar"],
    "skip": ["Skip", "Überspringen", "Omitir", "Passer", "跳过", "スキップ", "Пропустить", "건너뛰기", "Salta", "Pular"],
    "log_console": ["Log", "Protokoll", "Registro", "Journal", "日志", "ログ", "Журнал", "로그", "Registro", "Registro"],
    "log_clear": ["Clear", "Leeren", "Borrar", "Effacer", "清空", "クリア", "Очистить", "지우기", "Cancella", "Limpar"],
    "log_collapse": ["Collapse", "Zusammenfassen", "Agrupar", "Regrouper", "合并", "まとめる", "Свернуть", "묶기", "Raggruppa", "Agrupar"],
    "log_info": ["Info", "Info", "Info", "Info", "信息", "情報", "Инфо", "정보", "Info", "Info"],
    "log_warnings": ["Warnings", "Warnungen", "Avisos", "Avertissements", "警告", "警告", "Предупреждения", "경고", "Avvisi", "Avisos"],
    "log_errors": ["Errors", "Fehler", "Errores", "Erreurs", "错误", "エラー", "Ошибки", "오류", "Errori", "Erros"],
}

USER = {
    "tip_hold_key": ["Hold a key to keep a loop playing", "Halte eine Taste gedrückt, damit der Loop weiterläuft", "Mantén pulsada una tecla para que el bucle siga sonando", "Maintenez une touche enfoncée pour que la boucle continue", "按住琴键，循环就会一直播放", "キーを押し続けるとループが鳴り続けます", "Удерживайте клавишу, чтобы луп продолжал звучать", "키를 누르고 있으면 루프가 계속 재생됩니다", "Tieni premuto un tasto per far continuare il loop", "Segure uma tecla para manter o loop tocando"],
    "tip_record": ["Press Record, play, then press Stop to keep your take", "Drücke Aufnehmen, spiele und drücke dann Stopp, um die Aufnahme zu behalten", "Pulsa Grabar, toca y luego pulsa Detener para guardar la toma", "Appuyez sur Enregistrer, jouez, puis sur Arrêter pour garder la prise", "按下录音，开始演奏，再按停止即可保存", "録音を押して演奏し、停止を押すとテイクが残ります", "Нажмите «Запись», сыграйте и нажмите «Стоп», чтобы сохранить дубль", "녹음을 누르고 연주한 뒤 정지를 누르면 테이크가 저장됩니다", "Premi Registra, suona e poi premi Stop per tenere la ripresa", "Toque em Gravar, toque e depois em Parar para guardar a gravação"],
}

FAKE_UPDATE = {
    "update_title": ["Update available", "Update verfügbar", "Actualización disponible", "Mise à jour disponible", "有可用更新", "アップデートがあります", "Доступно обновление", "업데이트가 있습니다", "Aggiornamento disponibile", "Atualização disponível"],
    "update_text": ["A new version of Quelmora with new sounds is ready.", "Eine neue Version von Quelmora mit neuen Klängen ist da.", "Ya está lista una nueva versión de Quelmora con sonidos nuevos.", "Une nouvelle version de Quelmora avec de nouveaux sons est prête.", "新版 Quelmora 已就绪，带来全新音色。", "新しいサウンドを収録したQuelmoraの新バージョンが公開されました。", "Новая версия Quelmora с новыми звуками уже готова.", "새로운 사운드가 담긴 Quelmora 새 버전이 준비되었습니다.", "È pronta una nuova versione di Quelmora con nuovi suoni.", "Uma nova versão do Quelmora com novos sons está pronta."],
    "update_button": ["Update", "Aktualisieren", "Actualizar", "Mettre à jour", "更新", "アップデート", "Обновить", "업데이트", "Aggiorna", "Atualizar"],
    "later": ["Later", "Später", "Más tarde", "Plus tard", "稍后", "後で", "Позже", "나중에", "Più tardi", "Mais tarde"],
}

def merge(table):
    """Adds a table of keys to the main string file; a key may be defined once."""
    for key in table:
        assert key not in BASE, key
    BASE.update(table)


# The instrument screen, the shell's popups and settings, the recording and library panels.
SCREEN = {
    "cap_sound": ["Sound", "Klang", "Sonido", "Son", "声音", "サウンド", "Звук", "사운드", "Suono", "Som"],
    "knob_cutoff": ["Cutoff", "Cutoff", "Corte", "Coupure", "截止", "カットオフ", "Срез", "컷오프", "Taglio", "Corte"],
    "knob_resonance": ["Resonance", "Resonanz", "Resonancia", "Résonance", "共振", "レゾナンス", "Резонанс", "레조넌스", "Risonanza", "Ressonância"],
    "knob_attack": ["Attack", "Attack", "Ataque", "Attaque", "起音", "アタック", "Атака", "어택", "Attacco", "Ataque"],
    "knob_decay": ["Decay", "Decay", "Caída", "Déclin", "衰减", "ディケイ", "Спад", "디케이", "Decadimento", "Decaimento"],
    "knob_release": ["Release", "Release", "Liberación", "Relâchement", "释音", "リリース", "Затухание", "릴리스", "Rilascio", "Release"],
    "dial_time": ["Time", "Zeit", "Tiempo", "Temps", "时间", "タイム", "Время", "타임", "Tempo", "Tempo"],
    "dial_feedback": ["Feedback", "Feedback", "Feedback", "Réinjection", "反馈", "フィードバック", "Повторы", "피드백", "Feedback", "Feedback"],
    "dial_mix": ["Mix", "Mix", "Mezcla", "Mix", "混合", "ミックス", "Микс", "믹스", "Mix", "Mix"],
    "dial_reso": ["Reso", "Reso", "Reson.", "Réso", "共振", "レゾ", "Резон.", "레조", "Rison.", "Resson."],
    "wheel_pitch_short": ["Pitch", "Pitch", "Tono", "Pitch", "弯音", "ピッチ", "Высота", "피치", "Pitch", "Pitch"],
    "wheel_mod_short": ["Mod", "Mod", "Mod", "Mod", "调制", "モジュ", "Мод.", "변조", "Mod", "Mod"],
    "presets_header": ["Presets", "Presets", "Preajustes", "Préréglages", "预设", "プリセット", "Пресеты", "프리셋", "Preset", "Presets"],
    "synth_presets": ["Synth presets", "Synth-Presets", "Preajustes de sintetizador", "Préréglages synthé", "合成器预设", "シンセ・プリセット", "Пресеты синтезатора", "신스 프리셋", "Preset synth", "Presets de sintetizador"],
    "mix_button": ["Mix", "Mix", "Mezcla", "Mix", "混合", "ミックス", "Микс", "믹스", "Mix", "Mix"],
    "preparing_sounds": ["Preparing sounds {0} %", "Klänge werden vorbereitet {0} %", "Preparando sonidos {0} %", "Préparation des sons {0} %", "正在准备音色 {0}%", "サウンドを準備中 {0}%", "Подготовка звуков {0} %", "사운드 준비 중 {0}%", "Preparazione suoni {0}%", "Preparando sons {0}%"],
    "preparing_sounds_wait": ["Preparing sounds…", "Klänge werden vorbereitet…", "Preparando sonidos…", "Préparation des sons…", "正在准备音色…", "サウンドを準備中…", "Готовим звуки…", "사운드 준비 중…", "Preparazione dei suoni…", "Preparando sons…"],
    "octave_hint": ["Keys {0}–{1}   ·   Z / X octave", "Tasten {0}–{1}   ·   Z / X: Oktave", "Teclas {0}–{1}   ·   Z / X: octava", "Touches {0}–{1}   ·   Z / X : octave", "按键 {0}–{1}   ·   Z / X 切换八度", "キー {0}–{1}   ·   Z / X でオクターブ切替", "Клавиши {0}–{1}   ·   Z / X — октава", "건반 {0}–{1}   ·   Z / X 옥타브 이동", "Tasti {0}–{1}   ·   Z / X: ottava", "Teclas {0}–{1}   ·   Z / X: oitava"],
    "fmt_hz": ["{0:0} Hz", "{0:0} Hz", "{0:0} Hz", "{0:0} Hz", "{0:0} Hz", "{0:0} Hz", "{0:0} Гц", "{0:0} Hz", "{0:0} Hz", "{0:0} Hz"],
    "fmt_khz": ["{0:0.0} kHz", "{0:0.0} kHz", "{0:0.0} kHz", "{0:0.0} kHz", "{0:0.0} kHz", "{0:0.0} kHz", "{0:0.0} кГц", "{0:0.0} kHz", "{0:0.0} kHz", "{0:0.0} kHz"],
    "fmt_ms": ["{0:0} ms", "{0:0} ms", "{0:0} ms", "{0:0} ms", "{0:0} ms", "{0:0} ms", "{0:0} мс", "{0:0} ms", "{0:0} ms", "{0:0} ms"],
    "fmt_percent": ["{0:0} %", "{0:0} %", "{0:0} %", "{0:0} %", "{0:0}%", "{0:0}%", "{0:0} %", "{0:0}%", "{0:0}%", "{0:0}%"],
    "fmt_off": ["Off", "Aus", "Apagado", "Désactivé", "关", "オフ", "Выкл.", "끔", "Spento", "Desligado"],
    "knob_lowcut_off": ["Low cut off", "Low-Cut aus", "Sin low cut", "Sans coupe-bas", "低切 关", "ローカット オフ", "Срез НЧ выкл.", "로우컷 끔", "Low cut spento", "Sem low cut"],
    "knob_lowcut": ["Low cut {0}", "Low-Cut {0}", "Low cut {0}", "Coupe-bas {0}", "低切 {0}", "ローカット {0}", "Срез НЧ {0}", "로우컷 {0}", "Low cut {0}", "Low cut {0}"],
    "knob_tail": ["Tail {0:0.0} s", "Nachhall {0:0.0} s", "Cola {0:0.0} s", "Queue {0:0.0} s", "尾音 {0:0.0} 秒", "残響 {0:0.0} 秒", "Хвост {0:0.0} с", "잔향 {0:0.0}초", "Coda {0:0.0} s", "Cauda {0:0.0} s"],
    "knob_reverb_off": ["Reverb off", "Hall aus", "Sin reverb", "Sans réverb", "混响 关", "リバーブ オフ", "Реверб выкл.", "리버브 끔", "Riverbero spento", "Sem reverb"],
    "knob_reverb": ["Reverb {0:+0.0;-0.0;0.0} dB", "Hall {0:+0.0;-0.0;0.0} dB", "Reverb {0:+0.0;-0.0;0.0} dB", "Réverb {0:+0.0;-0.0;0.0} dB", "混响 {0:+0.0;-0.0;0.0} dB", "リバーブ {0:+0.0;-0.0;0.0} dB", "Реверб {0:+0.0;-0.0;0.0} дБ", "리버브 {0:+0.0;-0.0;0.0} dB", "Riverbero {0:+0.0;-0.0;0.0} dB", "Reverb {0:+0.0;-0.0;0.0} dB"],
    "knob_tone": ["Tone {0}", "Klang {0}", "Tono {0}", "Timbre {0}", "音色 {0}", "トーン {0}", "Тембр {0}", "톤 {0}", "Tono {0}", "Timbre {0}"],
    "knob_q": ["Q {0:0.0}"] * 10,
    "knob_chorus_off": ["Chorus off", "Chorus aus", "Sin chorus", "Sans chorus", "合唱 关", "コーラス オフ", "Хорус выкл.", "코러스 끔", "Chorus spento", "Sem chorus"],
    "knob_chorus": ["Chorus {0:0} %", "Chorus {0:0} %", "Chorus {0:0} %", "Chorus {0:0} %", "合唱 {0:0}%", "コーラス {0:0}%", "Хорус {0:0} %", "코러스 {0:0}%", "Chorus {0:0}%", "Chorus {0:0}%"],
    "interface_language": ["Interface language", "Sprache der Oberfläche", "Idioma de la interfaz", "Langue de l'interface", "界面语言", "表示言語", "Язык интерфейса", "인터페이스 언어", "Lingua dell'interfaccia", "Idioma da interface"],
    "audio_buffer": ["Audio buffer", "Audiopuffer", "Búfer de audio", "Tampon audio", "音频缓冲区", "オーディオバッファー", "Аудиобуфер", "오디오 버퍼", "Buffer audio", "Buffer de áudio"],
    "output_device": ["Output device", "Ausgabegerät", "Dispositivo de salida", "Périphérique de sortie", "输出设备", "出力デバイス", "Устройство вывода", "출력 장치", "Dispositivo di uscita", "Dispositivo de saída"],
    "buffer_frames": ["{0} frames · {1:0.0} ms", "{0} Samples · {1:0.0} ms", "{0} muestras · {1:0.0} ms", "{0} échantillons · {1:0.0} ms", "{0} 采样点 · {1:0.0} ms", "{0} サンプル · {1:0.0} ms", "Размер {0} · {1:0.0} мс", "{0} 샘플 · {1:0.0} ms", "{0} campioni · {1:0.0} ms", "{0} amostras · {1:0.0} ms"],
    "quit": ["Quit", "Beenden", "Salir", "Quitter", "退出", "終了", "Выйти", "종료", "Esci", "Sair"],
    "quit_message": ["Your recordings are saved. Do you want to close the app?", "Deine Aufnahmen sind gespeichert. Möchtest du die App schließen?", "Tus grabaciones están guardadas. ¿Quieres cerrar la app?", "Vos enregistrements sont sauvegardés. Voulez-vous fermer l'application ?", "你的录音已保存。要关闭应用吗？", "録音は保存されています。アプリを終了しますか？", "Ваши записи сохранены. Закрыть приложение?", "녹음은 저장되어 있습니다. 앱을 종료할까요?", "Le tue registrazioni sono salvate. Vuoi chiudere l'app?", "Suas gravações estão salvas. Deseja fechar o app?"],
    "saving_recording": ["Saving recording", "Aufnahme wird gespeichert", "Guardando la grabación", "Sauvegarde de l'enregistrement", "正在保存录音", "録音を保存中", "Сохранение записи", "녹음 저장 중", "Salvataggio della registrazione", "Salvando a gravação"],
    "save_progress": ["Progress: {0}%", "Fortschritt: {0} %", "Progreso: {0} %", "Progression : {0} %", "进度：{0}%", "進行状況：{0}%", "Выполнено: {0} %", "진행률: {0}%", "Avanzamento: {0}%", "Progresso: {0}%"],
    "save_failed": ["Save failed", "Speichern fehlgeschlagen", "No se pudo guardar", "Échec de la sauvegarde", "保存失败", "保存に失敗しました", "Не удалось сохранить", "저장 실패", "Salvataggio non riuscito", "Falha ao salvar"],
    "save_failed_reason": ["Save failed: {0}", "Speichern fehlgeschlagen: {0}", "No se pudo guardar: {0}", "Échec de la sauvegarde : {0}", "保存失败：{0}", "保存に失敗しました：{0}", "Не удалось сохранить: {0}", "저장 실패: {0}", "Salvataggio non riuscito: {0}", "Falha ao salvar: {0}"],
    "takes_recovered": ["Recovered {0} unsaved take(s) from the last session; see My recordings", "{0} ungespeicherte Aufnahme(n) der letzten Sitzung wiederhergestellt; siehe Meine Aufnahmen", "Se recuperaron {0} toma(s) sin guardar de la última sesión; véase Mis grabaciones", "{0} prise(s) non enregistrée(s) de la dernière session récupérée(s) ; voir Mes enregistrements", "已恢复上次未保存的 {0} 段录音，见“我的录音”", "前回保存されなかった録音を {0} 件復元しました（マイ録音を参照）", "Восстановлено несохранённых записей прошлого сеанса: {0}; см. «Мои записи»", "지난 세션에서 저장되지 않은 녹음 {0}개를 복구했습니다. 내 녹음을 확인하세요", "Recuperate {0} registrazioni non salvate dell'ultima sessione; vedi Le mie registrazioni", "{0} gravação(ões) não salva(s) da última sessão recuperada(s); veja Minhas gravações"],
    "save_dialog_title": ["Save file...", "Datei speichern …", "Guardar archivo...", "Enregistrer le fichier…", "保存文件…", "ファイルを保存…", "Сохранить файл…", "파일 저장…", "Salva file…", "Salvar arquivo…"],
    "recordings_title": ["Recordings", "Aufnahmen", "Grabaciones", "Enregistrements", "录音", "録音", "Записи", "녹음", "Registrazioni", "Gravações"],
    "takes": ["Takes", "Takes", "Tomas", "Prises", "录音", "テイク", "Дубли", "테이크", "Take", "Takes"],
    "keep": ["Keep", "Behalten", "Conservar", "Garder", "保留", "残す", "Оставить", "유지", "Tieni", "Manter"],
    "delete_named": ["Delete \"{0}\"?", "„{0}“ löschen?", "¿Eliminar «{0}»?", "Supprimer « {0} » ?", "删除“{0}”？", "「{0}」を削除しますか？", "Удалить «{0}»?", "'{0}'을(를) 삭제할까요?", "Eliminare «{0}»?", "Excluir “{0}”?"],
    "delete_failed": ["Could not delete: {0}", "Löschen nicht möglich: {0}", "No se pudo eliminar: {0}", "Suppression impossible : {0}", "无法删除：{0}", "削除できませんでした：{0}", "Не удалось удалить: {0}", "삭제할 수 없습니다: {0}", "Impossibile eliminare: {0}", "Não foi possível excluir: {0}"],
    "open_audio_file": ["Open an audio file", "Audiodatei öffnen", "Abrir un archivo de audio", "Ouvrir un fichier audio", "打开音频文件", "オーディオファイルを開く", "Открыть аудиофайл", "오디오 파일 열기", "Apri un file audio", "Abrir um arquivo de áudio"],
}

merge(SCREEN)

# Interstitial and cross-promotion windows.
PROMO = {
    "promo_featured": ["Recommended by Quelmora", "Empfohlen von Quelmora", "Recomendado por Quelmora", "Recommandé par Quelmora", "Quelmora 推荐", "Quelmora のおすすめ", "Рекомендует Quelmora", "Quelmora 추천", "Consigliato da Quelmora", "Recomendado pela Quelmora"],
    "promo_get_app": ["Get the app", "App holen", "Obtener la app", "Obtenir l’app", "获取应用", "アプリを入手", "Скачать", "앱 받기", "Scarica l’app", "Baixar o app"],
    "promo_pads_title": ["Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads", "Quelmora Pads"],
    "promo_pads_text": ["Sixteen pads, endless grooves: build beats in seconds.", "Sechzehn Pads, endlose Grooves: Beats in Sekunden.", "Dieciséis pads, ritmos sin fin: crea beats en segundos.", "Seize pads, des grooves sans fin : des beats en quelques secondes.", "十六个打击垫，无尽律动：几秒钟做出节拍。", "16 個のパッドで、ビートを数秒で。", "Шестнадцать пэдов и бесконечный грув: биты за секунды.", "16개의 패드로 몇 초 만에 비트를.", "Sedici pad, groove infiniti: beat in pochi secondi.", "Dezesseis pads, grooves sem fim: batidas em segundos."],
    "promo_tuner_title": ["Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner", "Quelmora Tuner"],
    "promo_tuner_text": ["Tune any instrument by ear, fast and exact.", "Jedes Instrument schnell und genau stimmen.", "Afina cualquier instrumento, rápido y exacto.", "Accordez n’importe quel instrument, vite et juste.", "快速精准地为任何乐器调音。", "どんな楽器も素早く正確にチューニング。", "Быстрая и точная настройка любого инструмента.", "어떤 악기든 빠르고 정확하게 조율하세요.", "Accorda qualsiasi strumento, veloce e preciso.", "Afine qualquer instrumento, rápido e preciso."],
    "promo_not_now": ["Not now", "Nicht jetzt", "Ahora no", "Plus tard", "以后再说", "今はしない", "Не сейчас", "나중에", "Non ora", "Agora não"],
    "promo_loops_title": ["New loop packs", "Neue Loop-Pakete", "Nuevos packs de loops", "Nouveaux packs de boucles", "新的循环包", "新しいループパック", "Новые наборы лупов", "새 루프 팩", "Nuovi pacchetti di loop", "Novos pacotes de loops"],
    "promo_loops_text": ["Fresh drum, bass and synth loops are waiting in the loop library.", "Neue Drum-, Bass- und Synth-Loops warten in der Loop-Bibliothek.", "Nuevos loops de batería, bajo y sintetizador te esperan en la biblioteca.", "De nouvelles boucles de batterie, basse et synthé vous attendent.", "全新的鼓、贝斯和合成器循环已在循环库中等你。", "ドラム、ベース、シンセの新しいループがライブラリに。", "В библиотеке лупов ждут новые партии ударных, баса и синтезатора.", "새로운 드럼, 베이스, 신스 루프가 라이브러리에 있습니다.", "Nuovi loop di batteria, basso e synth ti aspettano nella libreria.", "Novos loops de bateria, baixo e synth esperam por você."],
    "promo_loops_button": ["Try them", "Ausprobieren", "Probarlos", "Les essayer", "试一试", "試してみる", "Попробовать", "사용해 보기", "Provali", "Experimentar"],
    "promo_rate_title": ["Enjoying Quelmora?", "Gefällt dir Quelmora?", "¿Te gusta Quelmora?", "Vous aimez Quelmora ?", "喜欢 Quelmora 吗？", "Quelmora を気に入っていますか？", "Нравится Quelmora?", "Quelmora가 마음에 드시나요?", "Ti piace Quelmora?", "Curtindo o Quelmora?"],
    "promo_rate_text": ["A quick rating helps us make more instruments and sounds.", "Eine kurze Bewertung hilft uns, mehr Instrumente und Klänge zu machen.", "Una valoración rápida nos ayuda a crear más instrumentos y sonidos.", "Une note rapide nous aide à créer plus d’instruments et de sons.", "快速评分能帮助我们做出更多乐器和音色。", "評価していただくと、新しい楽器やサウンドづくりの励みになります。", "Короткая оценка помогает нам делать больше инструментов и звуков.", "평가를 남겨 주시면 더 많은 악기와 사운드를 만드는 데 도움이 됩니다.", "Una valutazione veloce ci aiuta a creare più strumenti e suoni.", "Uma avaliação rápida nos ajuda a criar mais instrumentos e sons."],
    "promo_rate_button": ["Rate Quelmora", "Quelmora bewerten", "Valorar Quelmora", "Noter Quelmora", "为 Quelmora 评分", "Quelmora を評価", "Оценить Quelmora", "Quelmora 평가하기", "Valuta Quelmora", "Avaliar o Quelmora"],
    "promo_offer_title": ["Still curious?", "Noch neugierig?", "¿Aún con curiosidad?", "Toujours curieux ?", "还感兴趣吗？", "まだ気になりますか？", "Всё ещё интересно?", "아직 궁금하신가요?", "Ancora curioso?", "Ainda com curiosidade?"],
    "promo_offer_text": ["The app you just saw is free to try.", "Die eben gezeigte App kannst du kostenlos testen.", "La app que acabas de ver se puede probar gratis.", "L’app que vous venez de voir est gratuite à essayer.", "刚才看到的应用可以免费试用。", "今見たアプリは無料で試せます。", "Приложение из ролика можно попробовать бесплатно.", "방금 본 앱을 무료로 사용해 보세요.", "L’app che hai appena visto si prova gratis.", "O app que você acabou de ver é grátis para testar."],
    "promo_wait": ["One moment…", "Einen Moment …", "Un momento…", "Un instant…", "请稍候…", "少々お待ちください…", "Минутку…", "잠시만요…", "Un momento…", "Um momento…"],
}

merge(PROMO)


# The consent window and the settings' consent row, the no-internet notice, the share panel.
SERVICES = {
    "consent_title_base": ["Your privacy", "Deine Privatsphäre", "Tu privacidad", "Votre vie privée", "你的隐私", "プライバシーについて", "Ваша конфиденциальность", "개인정보 보호", "La tua privacy", "Sua privacidade"],
    "consent_title_register": ["Before you sign in", "Bevor du dich anmeldest", "Antes de iniciar sesión", "Avant de vous connecter", "登录之前", "ログインの前に", "Перед входом", "로그인하기 전에", "Prima di accedere", "Antes de entrar"],
    "consent_fallback_base": ["Quelmora keeps anonymous usage statistics on this computer to learn what to improve. Nothing is sent anywhere, and nothing is recorded until you accept.", "Quelmora speichert anonyme Nutzungsstatistiken auf diesem Computer, um zu lernen, was verbessert werden kann. Nichts wird irgendwohin gesendet, und nichts wird aufgezeichnet, bevor du zustimmst.", "Quelmora guarda estadísticas de uso anónimas en este ordenador para saber qué mejorar. No se envía nada a ningún sitio y no se registra nada hasta que aceptes.", "Quelmora conserve des statistiques d'utilisation anonymes sur cet ordinateur pour savoir quoi améliorer. Rien n'est envoyé nulle part et rien n'est enregistré tant que vous n'avez pas accepté.", "Quelmora 会在这台电脑上保存匿名使用统计，以了解需要改进的地方。这些数据不会发送到任何地方，在你同意之前也不会记录任何内容。", "Quelmora は改善点を知るため、匿名の利用統計をこのコンピューターに保存します。どこにも送信されず、同意するまで何も記録されません。", "Quelmora хранит на этом компьютере анонимную статистику использования, чтобы понять, что улучшить. Ничего никуда не отправляется, и ничего не записывается, пока вы не согласитесь.", "Quelmora는 개선할 점을 알기 위해 익명 사용 통계를 이 컴퓨터에 저장합니다. 어디에도 전송되지 않으며, 동의하기 전에는 아무것도 기록되지 않습니다.", "Quelmora conserva statistiche d'uso anonime su questo computer per capire cosa migliorare. Niente viene inviato altrove e niente viene registrato finché non accetti.", "O Quelmora guarda estatísticas de uso anônimas neste computador para saber o que melhorar. Nada é enviado a lugar nenhum e nada é registrado até você aceitar."],
    "consent_fallback_register": ["Signing in shares your name and the tracks you upload with the service you sign in to.", "Wenn du dich anmeldest, werden dein Name und die hochgeladenen Tracks mit dem Dienst geteilt, bei dem du dich anmeldest.", "Al iniciar sesión, tu nombre y las pistas que subas se comparten con el servicio en el que inicias sesión.", "En vous connectant, votre nom et les morceaux que vous mettez en ligne sont partagés avec le service auquel vous vous connectez.", "登录后，你的名字和你上传的音轨会与所登录的服务共享。", "ログインすると、あなたの名前とアップロードしたトラックがログイン先のサービスと共有されます。", "При входе ваше имя и загружаемые треки передаются сервису, в который вы входите.", "로그인하면 이름과 업로드한 트랙이 로그인한 서비스와 공유됩니다.", "Accedendo, il tuo nome e le tracce che carichi vengono condivisi con il servizio a cui accedi.", "Ao entrar, seu nome e as faixas que você enviar são compartilhados com o serviço em que você entra."],
    "consent_base_accepted": ["You have accepted. Usage statistics are kept on this computer.", "Du hast zugestimmt. Nutzungsstatistiken werden auf diesem Computer gespeichert.", "Has aceptado. Las estadísticas de uso se guardan en este ordenador.", "Vous avez accepté. Les statistiques d'utilisation restent sur cet ordinateur.", "你已同意。使用统计保存在这台电脑上。", "同意済みです。利用統計はこのコンピューターに保存されます。", "Вы согласились. Статистика использования хранится на этом компьютере.", "동의하셨습니다. 사용 통계는 이 컴퓨터에 저장됩니다.", "Hai accettato. Le statistiche d'uso restano su questo computer.", "Você aceitou. As estatísticas de uso ficam neste computador."],
    "consent_base_open": ["Usage statistics are off until you accept.", "Nutzungsstatistiken sind aus, bis du zustimmst.", "Las estadísticas de uso están desactivadas hasta que aceptes.", "Les statistiques d'utilisation sont désactivées tant que vous n'acceptez pas.", "在你同意之前，使用统计处于关闭状态。", "同意するまで利用統計はオフです。", "Пока вы не согласитесь, статистика не ведётся.", "동의하기 전까지 사용 통계는 꺼져 있습니다.", "Le statistiche d'uso restano disattivate finché non accetti.", "As estatísticas de uso ficam desligadas até você aceitar."],
    "consent_register_accepted": ["You have accepted these terms.", "Du hast diesen Bedingungen zugestimmt.", "Has aceptado estas condiciones.", "Vous avez accepté ces conditions.", "你已同意这些条款。", "これらの条件に同意済みです。", "Вы приняли эти условия.", "이 약관에 동의하셨습니다.", "Hai accettato queste condizioni.", "Você aceitou estes termos."],
    "consent_register_open": ["Signing in needs your consent.", "Für die Anmeldung brauchen wir deine Zustimmung.", "Para iniciar sesión necesitamos tu consentimiento.", "La connexion nécessite votre consentement.", "登录需要你的同意。", "ログインには同意が必要です。", "Для входа нужно ваше согласие.", "로그인하려면 동의가 필요합니다.", "Per accedere serve il tuo consenso.", "Para entrar, precisamos do seu consentimento."],
    "consent_withdraw": ["Withdraw consent", "Widerrufen", "Retirar consentimiento", "Retirer l'accord", "撤回同意", "同意を撤回", "Отозвать согласие", "동의 철회", "Revoca consenso", "Revogar consentimento"],
    "not_now": ["Not now", "Nicht jetzt", "Ahora no", "Pas maintenant", "暂不", "今はしない", "Не сейчас", "나중에", "Non ora", "Agora não"],
    "link_privacy_policy": ["Privacy Policy", "Datenschutzerklärung", "Política de privacidad", "Politique de confidentialité", "隐私政策", "プライバシーポリシー", "Политика приватности", "개인정보 처리방침", "Informativa sulla privacy", "Política de privacidade"],
    "link_terms": ["Terms of Use", "Nutzungsbedingungen", "Condiciones de uso", "Conditions d'utilisation", "使用条款", "利用規約", "Условия использования", "이용약관", "Condizioni d'uso", "Termos de uso"],
    "link_eula": ["Licence Agreement", "Lizenzvertrag", "Acuerdo de licencia", "Contrat de licence", "许可协议", "使用許諾契約", "Лицензионное соглашение", "라이선스 계약", "Contratto di licenza", "Contrato de licença"],
    "link_privacy_settings": ["Privacy Settings", "Datenschutz-Einstellungen", "Ajustes de privacidad", "Réglages de confidentialité", "隐私设置", "プライバシー設定", "Настройки приватности", "개인정보 설정", "Impostazioni privacy", "Config. de privacidade"],
    "no_internet_hint": ["Check your network and try again.", "Prüfe dein Netzwerk und versuche es erneut.", "Comprueba tu red e inténtalo de nuevo.", "Vérifiez votre réseau et réessayez.", "请检查网络后重试。", "ネットワークを確認して、もう一度お試しください。", "Проверьте сеть и попробуйте снова.", "네트워크를 확인하고 다시 시도하세요.", "Controlla la rete e riprova.", "Verifique sua rede e tente novamente."],
    "share_title": ["Share to SoundCloud", "Auf SoundCloud teilen", "Compartir en SoundCloud", "Partager sur SoundCloud", "分享到 SoundCloud", "SoundCloud で共有", "Поделиться в SoundCloud", "SoundCloud에 공유", "Condividi su SoundCloud", "Compartilhar no SoundCloud"],
    "share_not_configured": ["SoundCloud is not configured", "SoundCloud ist nicht eingerichtet", "SoundCloud no está configurado", "SoundCloud n'est pas configuré", "尚未配置 SoundCloud", "SoundCloud が設定されていません", "SoundCloud не настроен", "SoundCloud가 설정되지 않았습니다", "SoundCloud non è configurato", "O SoundCloud não está configurado"],
    "share_not_configured_text": ["Sharing needs the service's API host and this app's client id. Put them in {0} next to the app, or set {1} and {2}, then open this panel again.", "Zum Teilen braucht es den API-Host des Dienstes und die Client-ID dieser App. Trage sie in {0} neben der App ein oder setze {1} und {2} und öffne dieses Feld dann erneut.", "Para compartir hacen falta el host de la API del servicio y el client id de esta app. Ponlos en {0} junto a la app, o define {1} y {2}, y vuelve a abrir este panel.", "Le partage nécessite l'hôte de l'API du service et l'identifiant client de cette application. Indiquez-les dans {0} à côté de l'application, ou définissez {1} et {2}, puis rouvrez ce panneau.", "分享需要该服务的 API 主机和本应用的 client id。请将它们写入应用旁的 {0}，或设置 {1} 和 {2}，然后重新打开此面板。", "共有には、サービスの API ホストとこのアプリのクライアント ID が必要です。アプリと同じ場所の {0} に書くか {1} と {2} を設定してからこのパネルを開き直してください。", "Для публикации нужны API-хост сервиса и client id этого приложения. Укажите их в {0} рядом с приложением или задайте {1} и {2}, затем откройте эту панель снова.", "공유하려면 서비스의 API 호스트와 이 앱의 클라이언트 ID가 필요합니다. 앱 옆의 {0}에 넣거나 {1}와 {2}를 설정한 뒤 이 패널을 다시 여세요.", "Per condividere servono l'host API del servizio e il client id di questa app. Inseriscili in {0} accanto all'app, oppure imposta {1} e {2}, poi riapri questo pannello.", "Para compartilhar, são necessários o host da API do serviço e o client id deste app. Coloque-os em {0} ao lado do app, ou defina {1} e {2}, e abra este painel de novo."],
    "share_sign_in_text": ["Sign in to share your recordings and to play your SoundCloud tracks on the loop player. The sign-in page opens in your browser; Quelmora never sees your password.", "Melde dich an, um deine Aufnahmen zu teilen und deine SoundCloud-Tracks im Loop-Player abzuspielen. Die Anmeldeseite öffnet sich im Browser; Quelmora sieht dein Passwort nie.", "Inicia sesión para compartir tus grabaciones y reproducir tus pistas de SoundCloud en el reproductor de bucles. La página de inicio de sesión se abre en tu navegador; Quelmora nunca ve tu contraseña.", "Connectez-vous pour partager vos enregistrements et lire vos morceaux SoundCloud dans le lecteur de boucles. La page de connexion s'ouvre dans votre navigateur ; Quelmora ne voit jamais votre mot de passe.", "登录后即可分享你的录音，并在循环播放器中播放你的 SoundCloud 音轨。登录页面会在浏览器中打开；Quelmora 永远看不到你的密码。", "ログインすると、録音を共有したり、SoundCloud のトラックをループプレーヤーで再生したりできます。ログインページはブラウザーで開き、Quelmora がパスワードを見ることはありません。", "Войдите, чтобы делиться записями и играть свои треки SoundCloud в плеере лупов. Страница входа откроется в браузере; Quelmora никогда не видит ваш пароль.", "로그인하면 녹음을 공유하고 SoundCloud 트랙을 루프 플레이어에서 재생할 수 있습니다. 로그인 페이지는 브라우저에서 열리며, Quelmora는 비밀번호를 볼 수 없습니다.", "Accedi per condividere le tue registrazioni e riprodurre le tue tracce SoundCloud nel lettore di loop. La pagina di accesso si apre nel browser; Quelmora non vede mai la tua password.", "Entre para compartilhar suas gravações e tocar suas faixas do SoundCloud no player de loops. A página de login abre no navegador; o Quelmora nunca vê sua senha."],
    "share_sign_in_button": ["Sign in with SoundCloud", "Mit SoundCloud anmelden", "Iniciar sesión con SoundCloud", "Connexion avec SoundCloud", "使用 SoundCloud 登录", "SoundCloud でログイン", "Войти через SoundCloud", "SoundCloud로 로그인", "Accedi con SoundCloud", "Entrar com SoundCloud"],
    "share_waiting_text": ["Waiting for the browser. When you have signed in there, come back here.", "Warte auf den Browser. Wenn du dich dort angemeldet hast, komm hierher zurück.", "Esperando al navegador. Cuando hayas iniciado sesión allí, vuelve aquí.", "En attente du navigateur. Une fois connecté là-bas, revenez ici.", "正在等待浏览器。在那里登录后，请回到这里。", "ブラウザーを待っています。ログインが済んだら、ここに戻ってください。", "Ждём браузер. Когда войдёте там, вернитесь сюда.", "브라우저를 기다리는 중입니다. 로그인을 마치면 여기로 돌아오세요.", "In attesa del browser. Quando hai effettuato l'accesso, torna qui.", "Aguardando o navegador. Depois de entrar lá, volte aqui."],
    "share_your_tracks": ["Your tracks", "Deine Tracks", "Tus pistas", "Vos morceaux", "你的音轨", "あなたのトラック", "Ваши треки", "내 트랙", "Le tue tracce", "Suas faixas"],
    "share_playlists": ["Playlists", "Playlists", "Listas", "Playlists", "播放列表", "プレイリスト", "Плейлисты", "플레이리스트", "Playlist", "Playlists"],
    "share_upload_heading": ["Upload a recording", "Aufnahme hochladen", "Subir una grabación", "Mettre en ligne un enregistrement", "上传录音", "録音をアップロード", "Загрузить запись", "녹음 업로드", "Carica una registrazione", "Enviar uma gravação"],
    "share_open": ["Open", "Öffnen", "Abrir", "Ouvrir", "打开", "開く", "Открыть", "열기", "Apri", "Abrir"],
    "share_no_tracks": ["No tracks on this account yet", "Noch keine Tracks in diesem Konto", "Aún no hay pistas en esta cuenta", "Aucun morceau sur ce compte pour l'instant", "这个账号还没有音轨", "このアカウントにはまだトラックがありません", "В этом аккаунте пока нет треков", "이 계정에는 아직 트랙이 없습니다", "Ancora nessuna traccia su questo account", "Ainda não há faixas nesta conta"],
    "share_avatar": ["Avatar: {0}", "Profilbild: {0}", "Avatar: {0}", "Avatar : {0}", "头像：{0}", "アバター：{0}", "Аватар: {0}", "아바타: {0}", "Avatar: {0}", "Avatar: {0}"],
    "share_no_avatar": ["No avatar", "Kein Profilbild", "Sin avatar", "Pas d'avatar", "无头像", "アバターなし", "Без аватара", "아바타 없음", "Nessun avatar", "Sem avatar"],
    "share_counts": ["{0} followers · {1} following · {2} tracks · {3} playlists", "{0} Follower · {1} gefolgt · {2} Tracks · {3} Playlists", "{0} seguidores · {1} seguidos · {2} pistas · {3} listas", "{0} abonnés · {1} abonnements · {2} morceaux · {3} playlists", "{0} 位粉丝 · 关注 {1} · {2} 条音轨 · {3} 个播放列表", "フォロワー {0} · フォロー中 {1} · トラック {2} · プレイリスト {3}", "Подписчики: {0} · подписки: {1} · треки: {2} · плейлисты: {3}", "팔로워 {0} · 팔로잉 {1} · 트랙 {2} · 플레이리스트 {3}", "{0} follower · {1} seguiti · {2} tracce · {3} playlist", "{0} seguidores · {1} seguindo · {2} faixas · {3} playlists"],
    "share_playlist_line": ["{0} · {1} tracks", "{0} · {1} Tracks", "{0} · {1} pistas", "{0} · {1} morceaux", "{0} · {1} 条音轨", "{0} · {1} トラック", "{0} · треков: {1}", "{0} · 트랙 {1}개", "{0} · {1} tracce", "{0} · {1} faixas"],
    "share_more_playlists": ["(+{0} more)", "(+{0} weitere)", "(+{0} más)", "(+{0} autres)", "（另有 {0} 个）", "（ほか {0} 件）", "(ещё {0})", "(+{0}개 더)", "(+{0} altre)", "(+{0} outras)"],
    "share_untitled": ["Untitled", "Ohne Titel", "Sin título", "Sans titre", "未命名", "無題", "Без названия", "제목 없음", "Senza titolo", "Sem título"],
    "share_no_playlists": ["No playlists", "Keine Playlists", "Sin listas", "Aucune playlist", "没有播放列表", "プレイリストはありません", "Нет плейлистов", "플레이리스트 없음", "Nessuna playlist", "Nenhuma playlist"],
    "share_unreadable_track": ["(unreadable track)", "(unlesbarer Track)", "(pista ilegible)", "(morceau illisible)", "（无法读取的音轨）", "（読み取れないトラック）", "(нечитаемый трек)", "(읽을 수 없는 트랙)", "(traccia illeggibile)", "(faixa ilegível)"],
    "share_no_saved_recordings": ["No saved recordings", "Keine gespeicherten Aufnahmen", "No hay grabaciones guardadas", "Aucun enregistrement sauvegardé", "没有已保存的录音", "保存された録音はありません", "Нет сохранённых записей", "저장된 녹음 없음", "Nessuna registrazione salvata", "Nenhuma gravação salva"],
    "share_recording_number": ["Recording {0}", "Aufnahme {0}", "Grabación {0}", "Enregistrement {0}", "录音 {0}", "録音 {0}", "Запись {0}", "녹음 {0}", "Registrazione {0}", "Gravação {0}"],
    "share_start_failed": ["The sign-in could not start: {0}", "Die Anmeldung konnte nicht starten: {0}", "No se pudo iniciar la sesión: {0}", "Impossible de lancer la connexion : {0}", "无法开始登录：{0}", "ログインを開始できませんでした：{0}", "Не удалось начать вход: {0}", "로그인을 시작할 수 없습니다: {0}", "Impossibile avviare l'accesso: {0}", "Não foi possível iniciar o login: {0}"],
    "share_no_browser": ["The browser could not be opened for the sign-in", "Der Browser konnte für die Anmeldung nicht geöffnet werden", "No se pudo abrir el navegador para iniciar sesión", "Impossible d'ouvrir le navigateur pour la connexion", "无法打开浏览器进行登录", "ログイン用のブラウザーを開けませんでした", "Не удалось открыть браузер для входа", "로그인용 브라우저를 열 수 없습니다", "Impossibile aprire il browser per l'accesso", "Não foi possível abrir o navegador para o login"],
    "share_finish_in_browser": ["Finish signing in in your browser…", "Schließe die Anmeldung im Browser ab …", "Termina de iniciar sesión en tu navegador…", "Terminez la connexion dans votre navigateur…", "请在浏览器中完成登录…", "ブラウザーでログインを完了してください…", "Завершите вход в браузере…", "브라우저에서 로그인을 마쳐 주세요…", "Completa l'accesso nel browser…", "Conclua o login no navegador…"],
    "share_interrupted": ["The sign-in was interrupted", "Die Anmeldung wurde unterbrochen", "Se interrumpió el inicio de sesión", "La connexion a été interrompue", "登录被中断", "ログインが中断されました", "Вход прерван", "로그인이 중단되었습니다", "L'accesso è stato interrotto", "O login foi interrompido"],
    "share_signed_out": ["Signed out", "Abgemeldet", "Sesión cerrada", "Déconnecté", "已退出登录", "ログアウトしました", "Вы вышли", "로그아웃됨", "Disconnesso", "Sessão encerrada"],
    "share_sign_in_cancelled": ["Sign-in cancelled", "Anmeldung abgebrochen", "Inicio de sesión cancelado", "Connexion annulée", "已取消登录", "ログインをキャンセルしました", "Вход отменён", "로그인 취소됨", "Accesso annullato", "Login cancelado"],
    "share_reading_account": ["Reading your SoundCloud account…", "Dein SoundCloud-Konto wird gelesen …", "Leyendo tu cuenta de SoundCloud…", "Lecture de votre compte SoundCloud…", "正在读取你的 SoundCloud 账号…", "SoundCloud アカウントを読み込み中…", "Читаем ваш аккаунт SoundCloud…", "SoundCloud 계정을 읽는 중…", "Lettura dell'account SoundCloud…", "Lendo sua conta do SoundCloud…"],
    "share_account_missing": ["SoundCloud did not return your account; please sign in again", "SoundCloud hat dein Konto nicht geliefert; bitte melde dich erneut an", "SoundCloud no devolvió tu cuenta; vuelve a iniciar sesión", "SoundCloud n'a pas renvoyé votre compte ; reconnectez-vous", "SoundCloud 没有返回你的账号，请重新登录", "SoundCloud からアカウントが返されませんでした。もう一度ログインしてください", "SoundCloud не вернул ваш аккаунт; войдите снова", "SoundCloud가 계정을 반환하지 않았습니다. 다시 로그인하세요", "SoundCloud non ha restituito il tuo account; accedi di nuovo", "O SoundCloud não retornou sua conta; entre novamente"],
    "share_signed_in_as": ["Signed in as {0}", "Angemeldet als {0}", "Sesión iniciada como {0}", "Connecté en tant que {0}", "已登录：{0}", "{0} としてログイン中", "Вы вошли как {0}", "{0}(으)로 로그인됨", "Accesso come {0}", "Conectado como {0}"],
    "share_loading_track": ["Loading “{0}”…", "„{0}“ wird geladen …", "Cargando «{0}»…", "Chargement de « {0} »…", "正在加载“{0}”…", "「{0}」を読み込み中…", "Загрузка «{0}»…", "'{0}' 불러오는 중…", "Caricamento di «{0}»…", "Carregando “{0}”…"],
    "share_stream_failed": ["“{0}” could not be streamed", "„{0}“ konnte nicht gestreamt werden", "No se pudo reproducir «{0}»", "Impossible de lire « {0} » en streaming", "无法播放“{0}”", "「{0}」をストリーミングできませんでした", "Не удалось воспроизвести «{0}»", "'{0}'을(를) 스트리밍할 수 없습니다", "Impossibile riprodurre «{0}»", "Não foi possível tocar “{0}”"],
    "share_stream_failed_reason": ["“{0}” could not be streamed: {1}", "„{0}“ konnte nicht gestreamt werden: {1}", "No se pudo reproducir «{0}»: {1}", "Impossible de lire « {0} » en streaming : {1}", "无法播放“{0}”：{1}", "「{0}」をストリーミングできませんでした：{1}", "Не удалось воспроизвести «{0}»: {1}", "'{0}'을(를) 스트리밍할 수 없습니다: {1}", "Impossibile riprodurre «{0}»: {1}", "Não foi possível tocar “{0}”: {1}"],
    "share_playing": ["Playing “{0}” on the loop player", "„{0}“ läuft im Loop-Player", "Sonando «{0}» en el reproductor de bucles", "« {0} » joue dans le lecteur de boucles", "循环播放器正在播放“{0}”", "ループプレーヤーで「{0}」を再生中", "«{0}» играет в плеере лупов", "루프 플레이어에서 '{0}' 재생 중", "«{0}» in riproduzione nel lettore di loop", "Tocando “{0}” no player de loops"],
    "share_no_recordings_yet": ["There are no saved recordings yet", "Es gibt noch keine gespeicherten Aufnahmen", "Aún no hay grabaciones guardadas", "Aucun enregistrement sauvegardé pour l'instant", "还没有已保存的录音", "保存された録音はまだありません", "Сохранённых записей пока нет", "아직 저장된 녹음이 없습니다", "Non ci sono ancora registrazioni salvate", "Ainda não há gravações salvas"],
    "share_choose_recording": ["Choose a recording to upload", "Wähle eine Aufnahme zum Hochladen", "Elige una grabación para subir", "Choisissez un enregistrement à mettre en ligne", "请选择要上传的录音", "アップロードする録音を選んでください", "Выберите запись для загрузки", "업로드할 녹음을 선택하세요", "Scegli una registrazione da caricare", "Escolha uma gravação para enviar"],
    "share_file_missing": ["The recording's file is missing: {0}", "Die Datei der Aufnahme fehlt: {0}", "Falta el archivo de la grabación: {0}", "Le fichier de l'enregistrement est introuvable : {0}", "找不到录音文件：{0}", "録音のファイルが見つかりません：{0}", "Файл записи не найден: {0}", "녹음 파일이 없습니다: {0}", "Manca il file della registrazione: {0}", "O arquivo da gravação não foi encontrado: {0}"],
    "share_uploading": ["Uploading “{0}”…", "„{0}“ wird hochgeladen …", "Subiendo «{0}»…", "Mise en ligne de « {0} »…", "正在上传“{0}”…", "「{0}」をアップロード中…", "Загрузка «{0}» на SoundCloud…", "'{0}' 업로드 중…", "Caricamento di «{0}» in corso…", "Enviando “{0}”…"],
    "share_uploaded": ["“{0}” is on SoundCloud", "„{0}“ ist auf SoundCloud", "«{0}» ya está en SoundCloud", "« {0} » est sur SoundCloud", "“{0}”已上传到 SoundCloud", "「{0}」を SoundCloud に公開しました", "«{0}» теперь на SoundCloud", "'{0}'이(가) SoundCloud에 올라갔습니다", "«{0}» è su SoundCloud", "“{0}” está no SoundCloud"],
    "share_uploaded_nowhere": ["Uploaded; the service did not say where the track lives", "Hochgeladen; der Dienst hat nicht mitgeteilt, wo der Track liegt", "Subido; el servicio no indicó dónde está la pista", "Mis en ligne ; le service n'a pas indiqué où se trouve le morceau", "已上传，但服务没有告知音轨的位置", "アップロードしましたが、トラックの場所はサービスから返されませんでした", "Загружено; сервис не сообщил адрес трека", "업로드했지만 서비스가 트랙 위치를 알려 주지 않았습니다", "Caricato; il servizio non ha indicato dove si trova la traccia", "Enviado; o serviço não informou onde a faixa está"],
    "share_upload_failed": ["The upload failed", "Das Hochladen ist fehlgeschlagen", "No se pudo subir", "La mise en ligne a échoué", "上传失败", "アップロードに失敗しました", "Не удалось загрузить", "업로드에 실패했습니다", "Caricamento non riuscito", "Falha no envio"],
    "share_request_failed": ["The request failed: {0}", "Die Anfrage ist fehlgeschlagen: {0}", "La solicitud falló: {0}", "La requête a échoué : {0}", "请求失败：{0}", "リクエストに失敗しました：{0}", "Запрос не выполнен: {0}", "요청에 실패했습니다: {0}", "Richiesta non riuscita: {0}", "A solicitação falhou: {0}"],
}

merge(SERVICES)

# Playing: MIDI input, the computer keys' level, held notes.
PLAYING = {
    "level_hint": ["C / V level {0} of {1}", "C / V: Stärke {0} von {1}", "C / V: intensidad {0} de {1}", "C / V : force {0} sur {1}", "C / V 力度 {0}/{1}", "C / V 強さ {0}/{1}", "C / V — сила {0} из {1}", "C / V 세기 {0}/{1}", "C / V: intensità {0} di {1}", "C / V: intensidade {0} de {1}"],
    "midi_input": ["MIDI input", "MIDI-Eingang", "Entrada MIDI", "Entrée MIDI", "MIDI 输入", "MIDI 入力", "Вход MIDI", "MIDI 입력", "Ingresso MIDI", "Entrada MIDI"],
    "midi_all_inputs": ["All MIDI inputs", "Alle MIDI-Eingänge", "Todas las entradas MIDI", "Toutes les entrées MIDI", "所有 MIDI 输入", "すべての MIDI 入力", "Все входы MIDI", "모든 MIDI 입력", "Tutti gli ingressi MIDI", "Todas as entradas MIDI"],
    "notes_setting": ["Notes", "Noten", "Notas", "Notes", "音符", "ノート", "Ноты", "음표", "Note", "Notas"],
    "notes_ring_out": ["Notes ring out", "Noten klingen aus", "Las notas resuenan", "Les notes résonnent", "音符自然延音", "ノートを鳴らし切る", "Ноты звучат до конца", "음이 끝까지 울림", "Le note risuonano", "As notas soam até o fim"],
    "notes_follow_keys": ["Notes follow the keys", "Noten folgen den Tasten", "Las notas siguen las teclas", "Les notes suivent les touches", "音符跟随按键", "ノートはキーに従う", "Ноты следуют за клавишами", "음이 건반을 따름", "Le note seguono i tasti", "As notas seguem as teclas"],
}

merge(PLAYING)

# The takes list and the file browser.
LIBRARY = {
    "takes_empty": ["No takes yet. Press the red record button, play, then press it again to stop: the take is saved here.", "Noch keine Aufnahmen. Drücke die rote Aufnahmetaste, spiele und drücke sie zum Beenden erneut: Die Aufnahme erscheint hier.", "Aún no hay tomas. Pulsa el botón rojo de grabar, toca y vuelve a pulsarlo para parar: la toma se guarda aquí.", "Aucune prise pour l'instant. Appuyez sur le bouton rouge d'enregistrement, jouez, puis appuyez à nouveau pour arrêter : la prise apparaît ici.", "还没有录音。按下红色录音按钮，演奏，再按一次停止：录音会保存在这里。", "まだテイクがありません。赤い録音ボタンを押して演奏し、もう一度押して止めると、ここに保存されます。", "Записей пока нет. Нажмите красную кнопку записи, сыграйте и нажмите её снова, чтобы остановить: запись появится здесь.", "아직 테이크가 없습니다. 빨간 녹음 버튼을 누르고 연주한 뒤 다시 눌러 멈추면 여기에 저장됩니다.", "Ancora nessuna ripresa. Premi il pulsante rosso di registrazione, suona e premilo di nuovo per fermare: la ripresa compare qui.", "Ainda não há gravações. Toque no botão vermelho de gravar, toque e toque nele de novo para parar: a gravação aparece aqui."],
    "browser_load_failed": ["“{0}” could not be loaded: {1}", "„{0}“ konnte nicht geladen werden: {1}", "No se pudo cargar «{0}»: {1}", "Impossible de charger « {0} » : {1}", "无法载入“{0}”：{1}", "「{0}」を読み込めませんでした：{1}", "Не удалось загрузить «{0}»: {1}", "'{0}'을(를) 불러올 수 없습니다: {1}", "Impossibile caricare «{0}»: {1}", "Não foi possível carregar “{0}”: {1}"],
    "browser_listing": ["Reading the folder…", "Ordner wird gelesen …", "Leyendo la carpeta…", "Lecture du dossier…", "正在读取文件夹…", "フォルダーを読み込み中…", "Чтение папки…", "폴더를 읽는 중…", "Lettura della cartella…", "Lendo a pasta…"],
    "browser_folder_refused": ["This folder cannot be opened: {0}", "Dieser Ordner kann nicht geöffnet werden: {0}", "No se puede abrir esta carpeta: {0}", "Impossible d'ouvrir ce dossier : {0}", "无法打开此文件夹：{0}", "このフォルダーを開けません：{0}", "Эту папку нельзя открыть: {0}", "이 폴더를 열 수 없습니다: {0}", "Impossibile aprire questa cartella: {0}", "Não é possível abrir esta pasta: {0}"],
}

merge(LIBRARY)


def write(path, table, with_languages):
    out = ['<?xml version="1.0" encoding="utf-8"?>', "<body>"]
    if with_languages:
        out.append("  <Languages>")
        for name, tag in LANGS:
            out.append(f"    <{name} tag={quoteattr(tag)} />")
        out.append("  </Languages>")
    out.append("  <Text>")
    for key, values in table.items():
        assert len(values) == len(LANGS), key
        out.append(f"    <Line text={quoteattr(key)}>")
        for (_, tag), value in zip(LANGS, values):
            out.append(f"      <{tag}>{escape(value)}</{tag}>")
        out.append("    </Line>")
    out.append("  </Text>")
    out.append("</body>")
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(out) + "\n")


root = os.path.join("src", "Quelmora.App", "Resources")
write(os.path.join(root, "loc.xml"), BASE, True)
write(os.path.join(root, "user_loc.xml"), USER, False)
write(os.path.join(root, "fake_update_loc.xml"), FAKE_UPDATE, False)
